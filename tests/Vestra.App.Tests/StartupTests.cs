using System.Globalization;
using System.Text.RegularExpressions;

namespace Vestra.App.Tests;

/// <summary>The start-up sequence of the real app, headless, read frame by frame from its log.</summary>
public sealed partial class StartupTests : IDisposable
{
    private const string AttachTimePrefix = "Lua attach: ";

    // At 30 frames per second the logo's 2.2 s are 66 frames.
    private const int LogoFrames = 66;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "vestra-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    private FrameLog Run(params string[] extra) => RunIn(_data, extra);

    private static FrameLog RunIn(string data, params string[] extra)
    {
        var log = Path.Combine(data, "run-" + Guid.NewGuid().ToString("N") + ".log");
        var (code, output, errors) = AppProcess.Run(["--headless", "--fast", "--data", data, "--log", log, .. extra]);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        return new FrameLog(log);
    }

    [Fact]
    public void The_sample_game_starts_after_the_unpack_and_the_logo_and_its_Lua_runs_once_the_bridge_is_attached()
    {
        var log = Run("--frames", "300");
        Assert.Equal([1], log.FramesOf(AppRunner.FirstFrameLine));

        // The unpack: it starts in the first frame and, however long it takes, is seen done in the next.
        Assert.Equal(1, log.First("Nox2D: unpacking "));
        Assert.Equal(1, log.Count("Nox2D: unpacking "));
        Assert.Equal([1, 2], log.FramesOf("Nox2D: unpack progress "));
        Assert.Equal(2, log.First("Nox2D: unpacked "));
        Assert.Equal(2, log.First("Nox2D: unpack progress 100%"));

        // The logo allows the first resolution fix 0.1 s after its first update; the game client waits for it to go.
        long firstFix = log.First("uiW: ");
        long clientStart = log.First("Nox2D: game client starting");
        Assert.InRange(firstFix, 2, 8);
        Assert.InRange(clientStart, LogoFrames, LogoFrames + 4);

        // The render worker is seen ready the frame after it started; application, Lua state and the
        // attach follow in that frame, main.lua in the next.
        long init = log.First("Nox2D: application initialised");
        Assert.Equal([clientStart], log.FramesOf("GfxPluginNox2DVestra GetRenderWorkerState eWaiting"));
        Assert.Equal(clientStart + 1, log.First("Nox2D render worker ready"));
        Assert.Equal(clientStart + 1, init);
        Assert.Equal(init, log.First("Nox2D: Lua state handed to the host"));
        Assert.Equal([init], log.FramesOf("GameManager InitLuaSvr"));
        Assert.Equal(init + 1, log.First("main.lua running"));
    }

    [Fact]
    public void The_same_command_logs_the_same_lines_in_the_same_frames()
    {
        // Two data folders, so both runs unpack; their paths are the only difference allowed.
        var first = RunIn(Path.Combine(_data, "a"), "--frames", "300");
        var second = RunIn(Path.Combine(_data, "b"), "--frames", "300");

        // The attach's own timing is the one line whose values are the machine's.
        static string[] Lines(FrameLog log, string folder) =>
            log.Lines.Select(l => $"[{l.Frame}] {(l.Text.StartsWith(AttachTimePrefix, StringComparison.Ordinal) ? Digits().Replace(l.Text, "#") : l.Text.Replace(folder, "DATA", StringComparison.Ordinal))}").ToArray();

        var expected = Lines(first, Path.Combine(_data, "a"));
        Assert.Contains(expected, l => l.Contains("main.lua running", StringComparison.Ordinal));
        Assert.Equal(expected, Lines(second, Path.Combine(_data, "b")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_attach_is_timed_in_one_log_file_line_of_its_frame_and_finds_its_code_compiled_ahead(bool skipLogo)
    {
        var path = Path.Combine(_data, "timed.log");
        string[] logo = skipLogo ? ["--skip-logo"] : [];
        var (code, output, errors) = AppProcess.Run(["--headless", "--fast", "--frames", "120", "--data", _data, "--log", path, .. logo]);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        var log = new FrameLog(path);

        Assert.Equal([log.First("GameManager InitLuaSvr")], log.FramesOf(AttachTimePrefix));
        Assert.DoesNotContain(AttachTimePrefix, output, StringComparison.Ordinal);

        // Cold and unprepared, the attach compiled 500 to 800 methods in its frame; after the warm-up, a few dozen.
        string line = log.Lines.Single(l => l.Text.StartsWith(AttachTimePrefix, StringComparison.Ordinal)).Text;
        var compiled = Regex.Match(line, @"; (\d+) methods compiled on the spot$");
        Assert.True(compiled.Success, line);
        Assert.True(int.Parse(compiled.Groups[1].Value, CultureInfo.InvariantCulture) < 150, line);
    }

    [Fact]
    public void Headless_frames_keep_the_games_frame_rate_by_default()
    {
        // The game runs at 30 frames a second: 45 frames cover 1.5 s of game time.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (code, _, errors) = AppProcess.Run(["--headless", "--frames", "45", "--data", _data, "--skip-logo"]);
        watch.Stop();

        Assert.True(code == 0, errors);
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(1.4), $"45 paced frames took only {watch.Elapsed.TotalSeconds:0.00} s");
    }

    [Fact]
    public void Skipping_the_logo_allows_the_resolution_at_once_and_starts_the_game_client_right_after_the_unpack()
    {
        var log = Run("--frames", "300", "--skip-logo");

        Assert.Equal(1, log.First("CheckGameHideLoadingBg false"));
        Assert.InRange(log.First("uiW: "), 1, 2);
        Assert.Equal(2, log.First("Nox2D: unpack progress 100%"));
        Assert.InRange(log.First("Nox2D: game client starting"), 3, 4);
        Assert.Equal(1, log.Count("GameManager InitLuaSvr"));
        Assert.Equal(log.First("GameManager InitLuaSvr") + 1, log.First("main.lua running"));
    }

    [Fact]
    public void A_second_start_finds_the_resources_unpacked_and_skips_the_work()
    {
        Run("--frames", "300", "--skip-logo");

        var second = Run("--frames", "300", "--skip-logo");

        Assert.Equal(0, second.Count("Nox2D: unpacking "));
        Assert.Equal(1, second.First("Nox2D: unpack progress 100%"));
        Assert.Equal(0, second.Count("Nox2D: unpack progress 0%"));
        second.First("main.lua running");
    }

    [Fact]
    public void The_start_up_resolution_fix_does_not_write_the_width_file()
    {
        Run("--frames", "300", "--skip-logo");

        Assert.False(File.Exists(Path.Combine(_data, "ScreenWidth.txt")));
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();
}
