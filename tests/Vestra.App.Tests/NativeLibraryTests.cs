namespace Vestra.App.Tests;

/// <summary>
/// The app over a real native vondClient library written in C, which makes its own Lua state: the host
/// must attach to a state it did not create, serve LuaHelper to it and shut down in the right order.
/// </summary>
public sealed class NativeLibraryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vestra-native-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [TestVondClientFact]
    public void The_app_attaches_to_the_C_engines_own_Lua_state_runs_its_Lua_and_exits_0()
    {
        string library = TestVondClient.Build(_root);
        string logPath = Path.Combine(_root, "run.log");

        var (code, output, errors) = AppProcess.Run(
            ["--headless", "--skip-logo", "--frames", "60", "--data", Path.Combine(_root, "data"), "--log", logPath],
            new Dictionary<string, string?> { ["VESTRA_VONDCLIENT"] = library });

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        string[] reported = output.Split('\n').Where(l => l.StartsWith("vondClient: ", StringComparison.Ordinal)).Select(l => l["vondClient: ".Length..]).ToArray();
        Assert.Equal(
        [
            "game client started with 9 bridge functions",
            "LuaHelper reached at update 1",
            "XOR 14",
            "round trip hello",
            "vector 2.0",
            "self-containing table refused true",
            "game manager locked true",
            "exit after 59 render events",
            "game client stopped, Lua state closed",
        ], reported);

        // Where the entry points come from is an engine state line: in the log file, not on the console.
        var log = new FrameLog(logPath);
        log.First("vondClient: entry points come from the shared library " + library);
        long attached = log.First("GameManager InitLuaSvr");
        Assert.True(attached > 1, "attached in frame " + attached);

        // The warm-up rehearsed the attach on a state of the engine's own Lua, so the attach found its code compiled.
        var timed = log.Lines.Single(l => l.Text.StartsWith("Lua attach: ", StringComparison.Ordinal));
        Assert.Equal(attached, timed.Frame);
        var compiled = System.Text.RegularExpressions.Regex.Match(timed.Text, @"; (\d+) methods compiled on the spot$");
        Assert.True(compiled.Success && int.Parse(compiled.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) < 150, timed.Text);
        Assert.Equal(1, log.Count("[warning] GfxPluginNox2DVestra GetRenderEventFunc returned NULL"));
        Assert.Equal(0, log.Count("[error]"));
    }

    [Fact]
    public void A_named_library_that_cannot_be_loaded_is_one_clear_error_and_the_stand_in_runs()
    {
        string missing = Path.Combine(_root, "libvondClient.so");
        string game = Directory.CreateDirectory(Path.Combine(_root, "game")).FullName;
        File.WriteAllText(Path.Combine(game, "main.lua"), "Nox2D.OnUpdate(function() print('stand-in running') Nox2D.Quit(0) end)");
        string logPath = Path.Combine(_root, "run.log");

        var (code, output, errors) = AppProcess.Run(
            ["--headless", "--skip-logo", "--game", game, "--frames", "100", "--data", Path.Combine(_root, "data"), "--log", logPath],
            new Dictionary<string, string?> { ["VESTRA_VONDCLIENT"] = missing });

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        var log = new FrameLog(logPath);
        Assert.Equal(1, log.Count("[error] vondClient: cannot load VESTRA_VONDCLIENT=" + missing + ": "));
        log.First("vondClient: no shared library found; entry points come from the export table");
        log.First("stand-in running");
    }
}
