/*
 * Checks bundles list from the outside: a test builds the workspace's game, then lists a built
 * file, a bundle inside a pack, or a path where no bundle can be read. The listing tests compare
 * whole output lines, column spacing included. The failing cases want exit code 1, no output at
 * all and the reason among the errors.
 */
namespace Vestra.Tools.Tests.Bundles;

public class ListCommandTests
{
    /// <summary>
    /// The sizes are the bytes of the workspace's files: print('boot') is 13 and {"items":[]} is
    /// 12, so changing that content means changing these lines.
    /// </summary>
    private static readonly string[] s_coreListing =
    [
        "bundle \"core\": 2 assets",
        "  text             13  core/boot.lua",
        "  data             12  items  (type ItemTable)",
    ];

    [Fact]
    public void Listing_prints_the_table_of_contents_of_a_bundle_file()
    {
        using var work = new BundleWorkspace();
        Assert.Equal(0, work.Build().ExitCode);

        var run = ToolRun.Of("bundles", "list", Path.Combine(work.Out, "core"));

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(s_coreListing, run.OutputLines);
    }

    [Fact]
    public void Listing_at_an_offset_reads_one_bundle_inside_a_pack()
    {
        using var work = new BundleWorkspace();
        Assert.Equal(0, work.Build().ExitCode);
        Assert.Equal(0, ToolRun.Of("bundles", "pack", work.Out, work.Pack).ExitCode);

        // core sorts first, so it sits at 0; ui sorts last, behind hero and manifest.
        var core = ToolRun.Of("bundles", "list", work.Pack);
        // The pack is the bundle files end to end with no padding, so the lengths of the three
        // before ui add up to its offset.
        long uiOffset = new[] { "core", "hero", "manifest" }.Sum(n => new FileInfo(Path.Combine(work.Out, n)).Length);
        var ui = ToolRun.Of("bundles", "list", work.Pack, "--offset", uiOffset.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(s_coreListing, core.OutputLines);
        // The 13 bytes are two for U+0089 in UTF-8 and 11 for "PNG pretend".
        Assert.Equal(["bundle \"ui\": 1 asset", "  texture          13  ui/logo.png"], ui.OutputLines);
    }

    /// <summary>
    /// Offset 5 lands inside core, where no bundle begins, while 99999 is beyond its last byte, so
    /// the two get different messages.
    /// </summary>
    [Theory]
    [InlineData("source/bundles.json", "0", "not a bundle")]
    [InlineData("missing", "0", "missing\": no such file")]
    [InlineData("out", "0", "out\" is a directory, not a bundle file")]
    [InlineData("out/core", "5", "at offset 5: not a bundle")]
    [InlineData("out/core", "99999", "lies past the end of the file")]
    public void Listing_something_that_is_not_a_bundle_fails_with_why(string file, string offset, string message)
    {
        using var work = new BundleWorkspace();
        Assert.Equal(0, work.Build().ExitCode);

        var run = ToolRun.Of("bundles", "list", Path.Combine(work.Root, file), "--offset", offset);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
    }
}
