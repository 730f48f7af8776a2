namespace Vestra.App.Tests;

/// <summary>The app running a small game folder of plain Lua files (--game DIR).</summary>
public sealed class GameFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vestra-game-" + Guid.NewGuid().ToString("N"));

    public GameFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "game"));
    }

    private string Game => Path.Combine(_root, "game");

    private string Data => Path.Combine(_root, "data");

    private string LogPath => Path.Combine(_root, "run.log");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private (int Code, FrameLog Log) Run(string mainLua, params string[] extra)
    {
        File.WriteAllText(Path.Combine(Game, "main.lua"), mainLua);
        var (code, _, _) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--game", Game, "--data", Data, "--log", LogPath, .. extra]);
        return (code, new FrameLog(LogPath));
    }

    [Fact]
    public void The_game_sees_its_arguments_and_the_host_facade_and_its_quit_code_is_the_exit_code()
    {
        var (code, log) = Run(
            """
            print("args " .. Nox2D.Args.greeting .. " " .. Nox2D.Args.empty .. "|")
            print("facade " .. type(LuaHelper))
            local n = 0
            Nox2D.OnUpdate(function(dt)
                n = n + 1
                if n == 3 then print("dt " .. string.format("%.4f", dt)); Nox2D.Quit(7) end
            end)
            """,
            "--set", "greeting=你好", "--set", "empty=", "--frames", "600");

        Assert.Equal(7, code);
        log.First("args 你好 |");
        log.First("facade table");
        log.First("dt 0.0333");
        Assert.Equal(0, log.Count("Nox2D: unpacking "));
    }

    [Fact]
    public void A_Lua_error_is_logged_with_its_traceback_and_the_game_goes_on()
    {
        var (code, log) = Run(
            """
            local n = 0
            Nox2D.OnUpdate(function()
                n = n + 1
                if n == 2 then error("boom at two") end
                if n == 4 then print("still running"); Nox2D.Quit(0) end
            end)
            """,
            "--frames", "600");

        Assert.Equal(0, code);
        var error = log.Lines.Single(l => l.Text.Contains("boom at two", StringComparison.Ordinal));
        Assert.Contains("[error]", error.Text, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Text.Contains("stack traceback", StringComparison.Ordinal));
        log.First("still running");
    }

    [Fact]
    public void Without_a_quit_the_run_ends_after_its_frames_with_code_0()
    {
        var (code, log) = Run("print('idle game')", "--frames", "300");

        Assert.Equal(0, code);
        log.First("idle game");
        log.First("Vestra stopping after 300 frames");
    }
}
