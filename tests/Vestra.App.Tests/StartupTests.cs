namespace Vestra.App.Tests;

/// <summary>The start-up sequence of the real app, headless, read frame by frame from its log.</summary>
public sealed class StartupTests : IDisposable
{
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

    private FrameLog Run(params string[] extra)
    {
        var log = Path.Combine(_data, "run-" + Guid.NewGuid().ToString("N") + ".log");
        var (code, output, errors) = AppProcess.Run(["--headless", "--data", _data, "--log", log, .. extra]);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        return new FrameLog(log);
    }

    [Fact]
    public void The_sample_game_starts_after_the_unpack_and_the_logo_and_its_Lua_runs_once_the_bridge_is_attached()
    {
        var log = Run("--frames", "300");

        // The unpack: progress lines rising to 100, the first one in the first frame.
        long unpackStart = log.First("Nox2D: unpack progress ");
        long unpacked = log.First("Nox2D: unpack progress 100%");
        Assert.Equal(1, unpackStart);
        Assert.True(unpacked >= unpackStart);
        Assert.Equal(1, log.Count("Nox2D: unpacking "));

        // The logo allows the first resolution fix 0.1 s after its first update; the game client waits for it to go.
        long firstFix = log.First("uiW: ");
        long clientStart = log.First("Nox2D: game client starting");
        Assert.InRange(firstFix, 2, 8);
        Assert.InRange(clientStart, LogoFrames, LogoFrames + 4);
        Assert.True(clientStart > unpacked);

        // Render worker, application, Lua state and the attach: all in one frame, main.lua in the next.
        long init = log.First("Nox2D: application initialised");
        Assert.True(init >= clientStart);
        Assert.All(log.FramesOf("GfxPluginNox2DVestra GetRenderWorkerState eWaiting"), f => Assert.InRange(f, clientStart, init - 1));
        Assert.Equal(init, log.First("Nox2D: Lua state handed to the host"));
        Assert.Equal([init], log.FramesOf("GameManager InitLuaSvr"));
        Assert.Equal(init + 1, log.First("main.lua running"));
    }

    [Fact]
    public void Skipping_the_logo_allows_the_resolution_at_once_and_starts_the_game_client_right_after_the_unpack()
    {
        var log = Run("--frames", "300", "--skip-logo");

        Assert.Equal(1, log.First("CheckGameHideLoadingBg false"));
        Assert.InRange(log.First("uiW: "), 1, 2);
        long unpacked = log.First("Nox2D: unpack progress 100%");
        long clientStart = log.First("Nox2D: game client starting");
        Assert.InRange(clientStart, unpacked + 1, unpacked + 2);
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
}
