/*
 * Runs the built app headless on throwaway Lua games and judges it by exit code, log and console
 * output. Most tests hand a script to Run, which writes main.lua, starts the process, waits for it
 * and parses the log by frame; those that need the console text, another environment or several
 * games call AppProcess.Run directly. The reload test instead keeps a RunningApp alive while it
 * edits files. The exit codes seen here are the game's own quit code, 0 for a plain end, 10 when
 * main.lua cannot run and 11 when Lua errors occurred without a quit.
 */
namespace Vestra.App.Tests;

/// <summary>The app running a small game folder of plain Lua files (--game DIR).</summary>
public sealed class GameFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case gets its own
    /// folder and no preferences, bundles or logs carry over between them.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vestra-game-" + Guid.NewGuid().ToString("N"));

    public GameFolderTests()
    {
        // Creates _root along with the game folder. The data folder is left out on purpose of the
        // setup, so a run starts without one.
        Directory.CreateDirectory(Path.Combine(_root, "game"));
    }

    private string Game => Path.Combine(_root, "game");

    private string Data => Path.Combine(_root, "data");

    private string LogPath => Path.Combine(_root, "run.log");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Overwrites main.lua and uses the same data folder and log path on each call, so repeated
    /// calls within one test see the data of earlier runs. The extra arguments come last. A run
    /// that leaves no log file makes the FrameLog constructor throw.
    /// </summary>
    private (int Code, FrameLog Log) Run(string mainLua, params string[] extra)
    {
        File.WriteAllText(Path.Combine(Game, "main.lua"), mainLua);
        var (code, _, _) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--game", Game, "--data", Data, "--log", LogPath, .. extra]);
        return (code, new FrameLog(LogPath));
    }

    [Fact]
    public void The_game_sees_its_arguments_and_the_host_facade_and_its_quit_code_is_the_exit_code()
    {
        // The closing bar makes the empty value visible: "empty=" must arrive as an empty string,
        // since concatenating nil would raise a Lua error. The quit comes at the third update, far
        // below the 600 frames that merely bound the run.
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
        // Four decimals of a step of one thirtieth of a second, so the game's dt is fixed and does
        // not follow how quickly the fast run goes.
        log.First("dt 0.0333");
        Assert.Equal(0, log.Count("Nox2D: unpacking "));
    }

    [Fact]
    public void A_Lua_error_is_logged_with_its_traceback_the_game_goes_on_and_its_own_quit_code_wins()
    {
        // The counter goes up before the error is raised, so the failing second update still
        // counts and the fourth is reached only if updates continue after it.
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

        // Quit(0) decides the code even though an error was logged; a run that only reaches its
        // frame limit after such an error exits 11, as a later test shows.
        Assert.Equal(0, code);
        var error = log.Lines.Single(l => l.Text.Contains("boom at two", StringComparison.Ordinal));
        Assert.Contains("[error]", error.Text, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Text.Contains("stack traceback", StringComparison.Ordinal));
        log.First("still running");
    }

    [Theory]
    [InlineData("print('a'\nlocal x = = 1", "main.lua:2: ')' expected")]
    [InlineData("local t = nil\nprint(t.x)", "main.lua:2: attempt to index a nil value (local 't')")]
    public void A_main_lua_that_does_not_compile_or_fails_is_logged_once_and_the_run_exits_10(string mainLua, string expected)
    {
        var (code, log) = Run(mainLua, "--frames", "40");

        Assert.Equal(10, code);
        // Assert.Single fails on a second matching entry as well as on none, which is what proves
        // "logged once".
        var line = Assert.Single(log.Lines, l => l.Text.Contains("main.lua:", StringComparison.Ordinal) && l.Text.StartsWith("[error]", StringComparison.Ordinal));
        Assert.StartsWith("[error] The game cannot run: main.lua: " + expected, line.Text, StringComparison.Ordinal);
    }

    // The 2D engine's own frames (its prelude) say nothing about the game's mistake: only --verbose shows them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_traceback_shows_the_games_frames_and_the_engines_own_only_with_verbose(bool verbose)
    {
        string[] extra = verbose ? ["--verbose"] : [];
        var (code, log) = Run("local function spawn() Nox2D.Rect { x = 1, color = 'red' } end\nspawn()", ["--frames", "20", .. extra]);

        Assert.Equal(10, code);
        var text = string.Join("\n", log.Lines.Select(l => l.Text));
        Assert.Contains("main.lua:1: in local 'spawn'", text, StringComparison.Ordinal);
        Assert.Contains("main.lua:2: in main chunk", text, StringComparison.Ordinal);
        // Comparing with the flag checks both directions: the engine's frames appear with verbose
        // and must be absent without it, and the notice about left out frames does the opposite.
        Assert.Equal(verbose, text.Contains("Nox2D.lua:", StringComparison.Ordinal));
        Assert.Equal(!verbose, text.Contains("frames of the engine's own left out; --verbose shows them", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_in_every_update_is_logged_once_with_its_count_and_the_console_keeps_to_what_a_user_needs()
    {
        File.WriteAllText(Path.Combine(Game, "main.lua"), "print('game up')\nNox2D.OnUpdate(function() local t = nil; return t.x end)");
        var (code, output, errors) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--game", Game, "--data", Data, "--log", LogPath, "--frames", "50"]);
        var log = new FrameLog(LogPath);

        Assert.Equal(11, code);
        Assert.Equal(1, log.Count("[error] Lua error in a Nox2D.OnUpdate function: main.lua:2: attempt to index a nil value"));
        // The colon after "function" keeps this prefix from matching the closing summary, which
        // continues with "happened".
        long first = log.First("[error] Lua error in a Nox2D.OnUpdate function: ");
        // Both ends of the range count, hence the plus one: if the first error came in frame 3,
        // the total would be 50 - 3 + 1 = 48.
        log.First($"[error] Lua error in a Nox2D.OnUpdate function happened {50 - first + 1} times in all (frames {first} to 50)");

        // The engine's state lines stay in the file, the summary of what the host still holds too.
        log.First("Nox2D: application initialised");
        log.First("Still held at shutdown: ");
        Assert.DoesNotContain("Nox2D:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Screen Width", output, StringComparison.Ordinal);
        Assert.Contains("game up", output, StringComparison.Ordinal);
        // Two lines reach the error stream for all the failing updates: the first report and the
        // summary with the count.
        Assert.Equal(2, errors.Split('\n').Count(l => l.StartsWith("[error] Lua error", StringComparison.Ordinal)));
    }

    [Fact]
    public void Allow_lua_errors_keeps_exit_code_0_and_verbose_shows_the_state_lines()
    {
        // With the diagnostics overlay up from the start, which a headless run draws too.
        File.WriteAllText(Path.Combine(Game, "main.lua"), "Nox2D.OnUpdate(function() error('x') end)");
        var (code, output, _) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--game", Game, "--data", Data, "--frames", "20", "--allow-lua-errors", "--verbose", "--diagnostics"]);

        // The same kind of failing update exits 11 in the test above, so the 0 comes from
        // --allow-lua-errors.
        Assert.Equal(0, code);
        Assert.Contains("Nox2D: application initialised", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_quit_the_run_ends_after_its_frames_with_code_0()
    {
        var (code, log) = Run("print('idle game')", "--frames", "300");

        Assert.Equal(0, code);
        log.First("idle game");
        log.First("Vestra stopping after 300 frames");
    }

    // Relative paths mean the game folder (the app is started from elsewhere), and a game run without
    // --data keeps its own preferences: trying a second game does not see the first one's.
    [Fact]
    public void A_game_resolves_its_paths_in_its_own_folder_and_keeps_its_data_in_a_folder_of_its_name()
    {
        var xdg = Path.Combine(_root, "xdg");
        // Points the default data location into the test's folder, so runs without --data neither
        // read nor change the user's own preferences.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg };
        // The request function takes names that each end in a colon, so "manifest:" yields
        // "manifest", and answers with a relative path. No such bundle exists, and the resulting
        // error message shows which folder the path was resolved against.
        string main = """
            print("folder " .. Nox2D.GameFolder)
            Preferences.SetInt("runs", Preferences.GetInt("runs", 0) + 1)
            print("runs " .. Preferences.GetInt("runs", 0))
            function AssetBundleMakeRequest(root, names)
                for name in names:gmatch("([^:]+):") do LuaHelper.LoadAssetBundleFromFileResult(true, name, "bundles/" .. name, "0") end
            end
            LuaHelper.LoadABManifestAsync("manifest", function() end, function() print("no manifest") end)
            """;
        string[] games = [Path.Combine(_root, "first game"), Path.Combine(_root, "second")];
        var outputs = new List<string>();
        // The order is first, second, first again: the second game must start counting at 1, and
        // the return to the first must find its earlier count, giving 1, 1, 2.
        foreach (var game in games.Append(games[0]))
        {
            Directory.CreateDirectory(game);
            File.WriteAllText(Path.Combine(game, "main.lua"), main);
            var (code, output, errors) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--game", game, "--frames", "20"], env);
            Assert.True(code == 0, output + errors);
            outputs.Add(output + errors);
        }

        // The newline pins the end of the path, so a longer path that merely starts with the game
        // folder would not pass.
        Assert.Contains("folder " + games[0] + "\n", outputs[0], StringComparison.Ordinal);
        Assert.Contains("[error] Failed to load AssetBundle! manifest: " + Path.Combine(games[0], "bundles", "manifest") + " at 0: no such file", outputs[0], StringComparison.Ordinal);
        Assert.Contains("no manifest", outputs[0], StringComparison.Ordinal);
        Assert.Equal(["runs 1", "runs 1", "runs 2"], outputs.Select(o => o.Split('\n').Single(l => l.StartsWith("runs ", StringComparison.Ordinal))));
        // The space in "first game" becomes an underscore in the data folder's name.
        Assert.True(File.Exists(Path.Combine(xdg, "vestra", "games", "first_game", "Preferences.json")));
        Assert.True(File.Exists(Path.Combine(xdg, "vestra", "games", "second", "vestra.log")));
        Assert.False(File.Exists(Path.Combine(xdg, "vestra", "Preferences.json")));
    }

    // Content that builds itself: a game with bundles/bundles.json needs no build step and no
    // AssetBundleMakeRequest of its own; a run rebuilds only what changed, with a line for each.
    [Fact]
    public void A_games_bundles_are_built_at_start_when_their_sources_changed_and_loaded_by_name()
    {
        Directory.CreateDirectory(Path.Combine(Game, "bundles", "title"));
        // The title bundle depends on core, yet the script asks only for title.
        File.WriteAllText(Path.Combine(Game, "bundles", "bundles.json"), """
            { "bundles": [
                { "name": "core", "files": [ { "file": "core.txt", "name": "motto" } ] },
                { "name": "title", "files": [ { "file": "title/caption.txt", "name": "caption" } ], "dependencies": [ "core" ] } ] }
            """);
        File.WriteAllText(Path.Combine(Game, "bundles", "core.txt"), "made to last");
        File.WriteAllText(Path.Combine(Game, "bundles", "title", "caption.txt"), "first caption");
        // Codes 3 and 4 tell a failed bundle from a failed manifest. Running out of frames could
        // also end with 0, so the printed caption is the real proof of loading.
        string main = """
            LuaHelper.LoadABManifestAsync("manifest", function()
                LuaHelper.LoadAssetBundleAsync("title", function(bundle)
                    print("caption: " .. bundle:LoadAsset("caption").Text)
                    Nox2D.Quit(0)
                end, function() print("title failed"); Nox2D.Quit(3) end, false)
            end, function() print("no manifest"); Nox2D.Quit(4) end)
            """;

        (int Code, string[] Lines) Once()
        {
            var (code, _) = Run(main, "--frames", "200");
            // Cuts each line two characters past the first closing bracket: in "[frame 12]
            // bundles: ..." the bracket is at index 9 and the text starts at 11. Byte counts are
            // masked so the expected lines do not depend on the built size. All runs share one log
            // path, so the exact lists below also require each run to start the log afresh.
            var lines = File.ReadAllLines(LogPath)
                .Where(l => l.Contains("bundles: ", StringComparison.Ordinal) || l.Contains("caption: ", StringComparison.Ordinal))
                .Select(l => System.Text.RegularExpressions.Regex.Replace(l[(l.IndexOf(']', StringComparison.Ordinal) + 2)..].Trim(), @"\d+ bytes", "N bytes"));
            return (code, lines.ToArray());
        }

        var first = Once();
        var second = Once();
        // Both captions are 13 characters long, so comparing file sizes alone would miss this
        // edit.
        File.WriteAllText(Path.Combine(Game, "bundles", "title", "caption.txt"), "a new caption");
        var third = Once();

        Assert.Equal([0, 0, 0], new[] { first.Code, second.Code, third.Code });
        Assert.Equal(["bundles: built \"core\" (1 asset, N bytes)", "bundles: built \"title\" (1 asset, N bytes)", "bundles: built the manifest \"manifest\" of 2 bundles", "caption: first caption"], first.Lines);
        Assert.Equal(["bundles: the game's bundles in " + Path.Combine(Data, "bundles") + " are up to date", "caption: first caption"], second.Lines);
        // Neither core nor the manifest is built again, although title depends on core: only the
        // bundle whose source changed gets a line.
        Assert.Equal(["bundles: built \"title\" (1 asset, N bytes)", "caption: a new caption"], third.Lines);
    }

    // A reload starts the game over with fresh managers: its own bundles must stay its own, rebuilt
    // when their sources were edited, or the reloaded game could no longer load them.
    [Fact]
    public void A_reload_rebuilds_the_edited_bundles_and_the_reloaded_game_loads_them_by_name()
    {
        Directory.CreateDirectory(Path.Combine(Game, "bundles"));
        File.WriteAllText(Path.Combine(Game, "bundles", "bundles.json"), """{ "bundles": [ { "name": "title", "files": [ { "file": "caption.txt", "name": "caption" } ] } ] }""");
        File.WriteAllText(Path.Combine(Game, "bundles", "caption.txt"), "before");
        // The version number goes into the printed line, so output from the reloaded script can be
        // told from that of the first one.
        string Main(int version) => $$"""
            LuaHelper.LoadABManifestAsync("manifest", function()
                LuaHelper.LoadAssetBundleAsync("title", function(bundle)
                    print("version {{version}} caption: " .. bundle:LoadAsset("caption").Text)
                end, function() print("title failed") end, false)
            end, function() print("no manifest") end)
            """;
        File.WriteAllText(Path.Combine(Game, "main.lua"), Main(1));
        // The script never quits and no frame limit is given, so the app stays up while its files
        // are edited.
        using var app = new RunningApp(["--headless", "--watch", "--skip-logo", "--game", Game, "--data", Data]);
        // Waiting here makes sure the old caption was loaded before it is overwritten; otherwise
        // the first load might already read the new text.
        app.WaitFor("version 1 caption: before", TimeSpan.FromSeconds(60));

        // The caption is written before main.lua: in the other order a reload could start with
        // version 2 and still build the old text. A reload set off by the caption alone would
        // print version 1, which the last wait does not accept.
        File.WriteAllText(Path.Combine(Game, "bundles", "caption.txt"), "after");
        File.WriteAllText(Path.Combine(Game, "main.lua"), Main(2));

        app.WaitFor("version 2 caption: after", TimeSpan.FromSeconds(60));
    }
}
