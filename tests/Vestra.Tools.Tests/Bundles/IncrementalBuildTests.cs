/*
 * Updates a folder of bundles with IncrementalBundleBuilder and checks which names it reports as
 * rebuilt. A full build of the same source into another folder serves as the measure: after each
 * successful change both folders must hold the same bundles, byte for byte. A faulty description
 * must throw and leave the kept folder as it was.
 */
using Vestra.Tools.Bundles;

namespace Vestra.Tools.Tests.Bundles;

/// <summary>A game folder's bundles kept up to date at start: only what changed is rebuilt, to the bytes a full build writes.</summary>
public sealed class IncrementalBuildTests : IDisposable
{
    private readonly BundleWorkspace _work = new();
    private readonly List<string> _lines = [];

    public void Dispose() => _work.Dispose();

    private string Kept => Path.Combine(_work.Root, "kept");

    /// <summary>
    /// Clears the lines first, so _lines holds the output of the latest update only.
    /// </summary>
    private IReadOnlyList<string> Update()
    {
        _lines.Clear();
        return IncrementalBundleBuilder.Update(_work.Source, Kept, _lines.Add);
    }

    /// <summary>
    /// Leaves out files whose names begin with a dot, so that the two builders are compared by
    /// their bundles alone.
    /// </summary>
    private Dictionary<string, string> Bundles(string folder) =>
        _work.Snapshot(folder).Where(f => !f.Key.StartsWith('.')).ToDictionary();

    [Fact]
    public void The_first_update_builds_everything_to_the_bytes_of_a_full_build_and_the_next_builds_nothing()
    {
        Assert.Equal(["core", "ui", "hero", "manifest"], Update());
        Assert.Equal(4, _lines.Count);
        Assert.Matches(@"^bundles: built ""core"" \(2 assets, \d+ bytes\)$", _lines[0]);
        Assert.Equal(0, _work.Build().ExitCode);
        Assert.Equal(Bundles(_work.Out), Bundles(Kept));

        // Nothing has changed in the source since the first update, so no bundle is rebuilt and no
        // line is printed.
        Assert.Empty(Update());
        Assert.Empty(_lines);
    }

    /// <summary>
    /// A changed picture rebuilds ui but not hero, which depends on it. A changed dependency list
    /// or a removed bundle touches just the manifest, since hero's own bytes do not hold its
    /// dependencies.
    /// </summary>
    [Theory]
    [InlineData("file", new[] { "ui" })]
    [InlineData("dependencies", new[] { "manifest" })]
    [InlineData("removed", new[] { "manifest" })]
    public void A_change_rebuilds_only_what_it_touches_and_the_result_is_what_a_full_build_gives(string change, string[] rebuilt)
    {
        Update();
        var before = Bundles(Kept);
        switch (change)
        {
            case "file":
                _work.AddFile("ui/logo.png", "\u0089PNG another picture");
                break;
            case "dependencies":
                _work.Describe(BundleWorkspace.GameDescription.Replace("\"dependencies\": [ \"ui\", \"core\" ]", "\"dependencies\": [ \"ui\" ]", StringComparison.Ordinal));
                break;
            default:
                // The pattern takes hero's trailing comma with it and must match GameDescription
                // exactly, or nothing is removed.
                _work.Describe(BundleWorkspace.GameDescription.Replace("{ \"name\": \"hero\", \"files\": [ \"hero/hero.obj\", \"hero/hero.mat\" ], \"dependencies\": [ \"ui\", \"core\" ], },", string.Empty, StringComparison.Ordinal));
                break;
        }

        Assert.Equal(rebuilt, Update());
        Assert.Equal(0, _work.Build().ExitCode);
        var now = Bundles(Kept);
        Assert.Equal(Bundles(_work.Out), now);
        Assert.Equal(change == "removed", !now.ContainsKey("hero"));
        // Bundles that exist before and after and are not reported as rebuilt must have kept their
        // bytes.
        foreach (var name in before.Keys.Where(now.ContainsKey).Except(rebuilt))
        {
            Assert.Equal(before[name], now[name]);
        }
    }

    [Fact]
    public void A_description_with_a_fault_changes_nothing_and_says_why()
    {
        Update();
        // Takes the whole folder, dot files included, so any trace of the failed update would
        // show.
        var before = _work.Snapshot(Kept);
        _work.Describe("""{ "bundles": [ { "name": "core", "files": [ "core/missing.lua" ] } ] }""");

        var failure = Assert.Throws<ToolFailure>(Update);

        Assert.Contains("core/missing.lua", failure.Message, StringComparison.Ordinal);
        Assert.Equal(before, _work.Snapshot(Kept));
    }
}
