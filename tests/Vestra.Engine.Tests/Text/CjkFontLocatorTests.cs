/*
 * Checks how a font for Chinese text is picked: an existing override file first, then the best
 * match in an fc-list listing, then the shipped font, and failing all of them a result that says
 * why. Most tests replace the real fc-list with a small shell script or a path that does not
 * exist. A memory sink shows which outcomes stay silent, which are logged as detail and which as a
 * warning.
 */
using Vestra.Engine.Logging;
using Vestra.Engine.Text;

namespace Vestra.Engine.Tests.Text;

// The fake fc-list is a shell script.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(ProcessWideState.Name)]
public sealed class CjkFontLocatorTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-fonts-").FullName;

    public CjkFontLocatorTests() => Log.AddSink(_log);

    public void Dispose()
    {
        // The log is static and outlives the test, so a sink left in place would go on collecting
        // entries from later tests.
        Log.RemoveSink(_log);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The simplified Chinese face (SC, index 2) beats its JP, KR and TC siblings, and Micro Hei
    /// beats Noto even when listed later. Among unknown families the lowest path wins, then the
    /// lowest face index: /f/a.ttc face 0 comes before face 1 and before /f/b.ttf. An empty family
    /// name does not rule a face out.
    /// </summary>
    [Theory]
    // fc-list's order is not fixed; the Mono face must lose to the proportional one wherever it stands.
    [InlineData("/f/wqy-microhei.ttc: WenQuanYi Micro Hei Mono:index=1\n/f/wqy-microhei.ttc: WenQuanYi Micro Hei:index=0", "/f/wqy-microhei.ttc", 0)]
    [InlineData("/f/noto.ttc: Noto Sans CJK JP:index=0\n/f/noto.ttc: Noto Sans CJK KR:index=1\n/f/noto.ttc: Noto Sans CJK SC:index=2\n/f/noto.ttc: Noto Sans CJK TC:index=3", "/f/noto.ttc", 2)]
    [InlineData("/f/noto.ttc: Noto Sans CJK SC:index=2\n/f/wqy-microhei.ttc: WenQuanYi Micro Hei:index=0", "/f/wqy-microhei.ttc", 0)]
    [InlineData("/f/b.ttf: Other B\n/f/a.ttc: Other A:index=1\n/f/a.ttc: Other A2:index=0", "/f/a.ttc", 0)]
    [InlineData("/f/z.ttc: :index=4\n/f/z.ttc: :index=3", "/f/z.ttc", 3)]
    public void Choice_prefers_known_families_then_the_first_by_path_and_face(string listing, string path, int faceIndex)
    {
        var chosen = CjkFontLocator.Choose(FontconfigList.Parse(listing));

        Assert.NotNull(chosen);
        Assert.Equal((path, faceIndex), (chosen.Path, chosen.FaceIndex));
    }

    [Fact]
    public void A_listing_from_fc_list_is_parsed_and_chosen()
    {
        // The script receives a literal backslash and n, which printf turns into a line break
        // after each argument, giving two lines. The preferred family stands second, so taking the
        // first line would fail.
        var fcList = FakeFcList("printf '%s\\n' '/f/x.ttc: Other:index=0' '/f/wqy.ttc: WenQuanYi Micro Hei:index=0'");

        var result = CjkFontLocator.Find(null, 0, fcList, TimeSpan.FromSeconds(10), ShippedFont.Path);

        Assert.Equal(FontSource.Fontconfig, result.Source);
        Assert.Equal("/f/wqy.ttc", result.Face?.Path);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Pairs a script body with the text its problem message must contain. "missing" is no script:
    /// the tests turn it into a path where nothing exists. "true" succeeds but prints nothing. With
    /// exec, sleep replaces the shell, so the process that was started is itself the one that
    /// hangs.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "could not be started" },
        { "exit 3", "exited with code 3" },
        { "true", "lists no font" },
        { "echo 'not a font line'", "lists no font" },
        { "exec sleep 30", "did not answer" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_a_usable_listing_the_shipped_font_is_taken_and_logged_without_a_warning(string script, string problem)
    {
        var fcList = script == "missing" ? Path.Combine(_folder, "no-such-fc-list") : FakeFcList(script);

        // Half a second is far below the script's 30 seconds of sleep, so the hanging case ends by
        // timeout.
        var result = CjkFontLocator.Find(null, 0, fcList, TimeSpan.FromMilliseconds(500), ShippedFont.Path);

        Assert.Equal(FontSource.Shipped, result.Source);
        Assert.Equal((ShippedFont.Path, 0), (result.Face!.Path, result.Face.FaceIndex));
        var line = Assert.Single(_log.Entries);
        // Only a detail line, because a usable font was still found.
        Assert.Equal(LogLevel.Detail, line.Level);
        Assert.Contains(problem, line.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_a_listing_or_the_shipped_font_the_result_says_why_and_one_warning_names_the_package(string script, string problem)
    {
        var fcList = script == "missing" ? Path.Combine(_folder, "no-such-fc-list") : FakeFcList(script);
        // Nothing creates this folder, so the last fallback is missing too.
        var shipped = Path.Combine(_folder, "fonts", ShippedFont.FileName);

        var result = CjkFontLocator.Find(null, 0, fcList, TimeSpan.FromMilliseconds(500), shipped);

        Assert.False(result.Found);
        Assert.Equal(FontSource.None, result.Source);
        // The problem text has to carry both causes: why fc-list gave nothing, and where the
        // shipped font was expected.
        Assert.Contains(problem, result.Problem, StringComparison.Ordinal);
        Assert.Contains(shipped, result.Problem, StringComparison.Ordinal);
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("fonts-wqy-microhei", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_existing_override_wins_without_asking_fontconfig()
    {
        var font = Path.Combine(_folder, "mine.ttc");
        // A single zero byte is no font, yet the override is accepted: the file's existence
        // decides, not its content.
        File.WriteAllBytes(font, [0]);

        // Asking this absent fc-list would leave a log entry, as the failure cases show, so the
        // empty log proves it was not asked.
        var result = CjkFontLocator.Find(font, 2, Path.Combine(_folder, "no-such-fc-list"), TimeSpan.FromSeconds(1), ShippedFont.Path);

        Assert.Equal(FontSource.Override, result.Source);
        Assert.Equal((font, 2), (result.Face!.Path, result.Face.FaceIndex));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_missing_override_is_logged_and_fontconfig_is_asked()
    {
        var fcList = FakeFcList("echo '/f/wqy.ttc: WenQuanYi Micro Hei:index=0'");

        var result = CjkFontLocator.Find(Path.Combine(_folder, "gone.ttf"), 0, fcList, TimeSpan.FromSeconds(10), ShippedFont.Path);

        Assert.Equal(FontSource.Fontconfig, result.Source);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("gone.ttf", StringComparison.Ordinal));
    }

    [Fact]
    public void On_any_machine_a_font_that_draws_Chinese_is_found_through_fontconfig_or_shipped()
    {
        // The expected source is worked out from the machine's own listing, so the test holds with
        // or without fontconfig; no output and an empty listing both lead to the shipped font.
        var listed = TestFonts.RunFcList(":lang=zh-cn") is { } output && FontconfigList.Parse(output).Count > 0;

        var result = CjkFontLocator.Find();

        Assert.Equal(listed ? FontSource.Fontconfig : FontSource.Shipped, result.Source);
        Assert.True(File.Exists(result.Face!.Path));
        using var rasterizer = GlyphRasterizer.Open(result);
        Assert.True(rasterizer.HasGlyph(new System.Text.Rune('你')));
    }

    /// <summary>
    /// Writes the body as an executable script under a unique name. The execute bit has to be set
    /// by hand, as a newly written file lacks it and could not be started.
    /// </summary>
    private string FakeFcList(string body)
    {
        var path = Path.Combine(_folder, "fc-list-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
