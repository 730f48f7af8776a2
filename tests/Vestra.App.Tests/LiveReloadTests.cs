/*
 * Changes main.lua under a running app and follows the effect in the app's output. Version
 * generates numbered Lua games that print which version runs and how many reloads were carried
 * over, and EditSaveSee takes one app through two good saves with a broken one between them.
 * Another test starts from a game that fails at once and repairs it.
 */
namespace Vestra.App.Tests;

/// <summary>Edit, save, see: a running game picks up a saved file, keeps its state across, and survives a broken save.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class LiveReloadTests : IDisposable
{
    /// <summary>
    /// Limits each single wait, not a whole test.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly string _root = Directory.CreateTempSubdirectory("vestra-reload-").FullName;

    private string Game => Path.Combine(_root, "game");

    private string MainLua => Path.Combine(Game, "main.lua");

    public void Dispose()
    {
        // A delete that fails with an IOException leaves the folder behind rather than failing the
        // test.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_headless_watch_run_reloads_saved_code_carries_state_and_keeps_the_old_game_through_a_broken_save()
    {
        using var app = Start(["--headless", "--watch"], display: null);
        EditSaveSee(app);
    }

    [AppWindowFact]
    public void A_window_run_reloads_a_saved_file_without_any_option()
    {
        // The run's own display where Xvfb is installed, else the one the tests run under.
        using var display = VirtualDisplay.IsInstalled ? VirtualDisplay.Start(["-noreset"]) : null;
        using var app = Start([], display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        EditSaveSee(app);
    }

    [Fact]
    public void A_save_that_fixes_a_game_that_could_not_run_clears_the_error_screen_and_runs_it()
    {
        Directory.CreateDirectory(Game);
        File.WriteAllText(MainLua, "error('not yet')");
        using var app = new RunningApp(["--headless", "--watch", "--skip-logo", "--game", Game, "--data", Path.Combine(_root, "data")]);
        app.WaitFor("The game cannot run: main.lua", Bound);

        File.WriteAllText(MainLua, Version(1, quit: true));
        // The failed script registered no OnReload callback, so there is no state to carry and the
        // count starts at 0.
        app.WaitFor("running version 1 carried 0", Bound);
        Assert.Equal(0, app.WaitForExit(Bound));
    }

    // Version 3 quits: the run ends with the game's own code, having seen every step.
    private static string Version(int version, bool quit = false) => $$"""
        local carried = Nox2D.ReloadState
        local count = carried and carried.count or 0
        print("running version {{version}} carried " .. count)
        Nox2D.OnReload(function() return { count = count + 1, note = "kept" } end)
        local n = 0
        Nox2D.OnUpdate(function(dt)
            n = n + 1
            if n % 5 == 0 then print("version {{version}} update " .. n) end
            {{(quit ? "Nox2D.Quit(0)" : "")}}
        end)
        """;

    private RunningApp Start(string[] mode, string? display)
    {
        Directory.CreateDirectory(Game);
        // Version 1 must be on disk before the app starts, because the later saves are edits of a
        // game already running.
        File.WriteAllText(MainLua, Version(1));
        return new RunningApp([.. mode, "--skip-logo", "--game", Game, "--data", Path.Combine(_root, "data")], display);
    }

    /// <summary>
    /// The count proves that state is carried: version 1 prints 0 and hands over 1, version 2
    /// prints 1 and hands over 2, version 3 prints 2. The broken save in between must not disturb
    /// the count, or version 3 would print something else.
    /// </summary>
    private void EditSaveSee(RunningApp app)
    {
        app.WaitFor("running version 1 carried 0", Bound);
        app.WaitFor("version 1 update 5", Bound);

        File.WriteAllText(MainLua, Version(2));
        app.WaitFor("running version 2 carried 1", Bound);

        // A save that does not compile: the error screen says why, version 2 goes on updating.
        File.WriteAllText(MainLua, Version(2) + "\nlocal broken = = 1\n");
        app.WaitFor("Reload refused: main.lua: main.lua:", Bound);
        app.WaitFor("version 2 update", Bound);

        File.WriteAllText(MainLua, Version(3, quit: true));
        app.WaitFor("running version 3 carried 2", Bound);
        Assert.Equal(0, app.WaitForExit(Bound));
        // A refused reload must not be reported as a game that cannot run, since the old version
        // is still running.
        Assert.DoesNotContain("The game cannot run", app.Output, StringComparison.Ordinal);
    }
}
