/*
 * Runs the app with a command line through AppProcess.Run and judges it by exit code, output,
 * error text and log file. The expected codes are 0 for a finished run, 2 for refused arguments, 3
 * for a missing display and 12 when the frames ran out before the game started. Tests that write
 * files do so under a data folder of their own, which Dispose removes.
 */
namespace Vestra.App.Tests;

public sealed class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid keeps cases apart. Only the path
    /// is made here, not the folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vestra-app-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some runs never create the folder, such as the one with wrong arguments, and deleting a
        // missing folder would throw.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void A_headless_run_stops_after_its_frames_and_logs_to_the_data_folder()
    {
        var (code, output, _) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--frames", "10", "--data", _data]);

        Assert.Equal(0, code);
        Assert.Contains("Vestra stopping after 10 frames", output, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(_data, "vestra.log"));
        Assert.Contains("Vestra starting: headless", log, StringComparison.Ordinal);
    }

    // A run whose frames all went to the logo and the start-up never ran the game: 0 would pass a CI
    // that tested nothing.
    [Theory]
    [InlineData("60", false, "the game had not started after 60 frames; the logo takes about 70: add --skip-logo or more frames")]
    [InlineData("2", true, "the game had not started after 2 frames: add more frames")]
    public void A_frames_run_that_ends_before_main_lua_ran_says_so_in_one_line_and_exits_12(string frames, bool skipLogo, string expected)
    {
        var game = Path.Combine(_data, "game");
        Directory.CreateDirectory(game);
        // The script prints a marker, so its absence from the output shows that main.lua did not
        // run.
        File.WriteAllText(Path.Combine(game, "main.lua"), "print('main ran')");
        // With the logo, 60 frames fall short of the roughly 70 it takes, and the message suggests
        // --skip-logo; without it, 2 frames are too few for the start-up and that advice is left
        // out.
        string[] logo = skipLogo ? ["--skip-logo"] : [];

        var (code, output, errors) = AppProcess.Run(["--headless", "--fast", .. logo, "--game", game, "--frames", frames, "--data", _data]);

        Assert.Equal(12, code);
        Assert.DoesNotContain("main ran", output, StringComparison.Ordinal);
        // Exactly one line of the error output may carry the message; the log file must hold it as
        // well.
        Assert.Single(errors.Split('\n'), l => l.Contains("the game had not started", StringComparison.Ordinal));
        Assert.Contains("[error] " + expected, errors, StringComparison.Ordinal);
        Assert.Contains(expected, File.ReadAllText(Path.Combine(_data, "vestra.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_goes_where_the_command_line_says()
    {
        // The test does not create this folder, so the log can be read only if the run made it.
        var logPath = Path.Combine(_data, "elsewhere", "run.log");

        var (code, _, _) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--frames", "10", "--data", _data, "--log", logPath]);

        Assert.Equal(0, code);
        Assert.Contains("Vestra stopping after 10 frames", File.ReadAllText(logPath), StringComparison.Ordinal);
    }

    [Fact]
    public void Wrong_arguments_print_the_usage_and_exit_2()
    {
        // The value is not a number, so the arguments are refused before a run begins and no data
        // folder is passed.
        var (code, _, errors) = AppProcess.Run(["--frames", "none"]);

        Assert.Equal(2, code);
        Assert.Contains("--frames needs", errors, StringComparison.Ordinal);
        Assert.Contains("usage: vestra", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_folder_without_main_lua_is_refused_at_start_with_a_usage_line()
    {
        // The folder exists but is empty, so the refusal is about main.lua and not about a missing
        // folder.
        Directory.CreateDirectory(_data);
        var (code, output, errors) = AppProcess.Run(["--headless", "--game", _data, "--frames", "1"]);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two lines exactly, the reason and then the usage, with nothing on standard output.
        Assert.Equal(2, lines.Length);
        Assert.Contains("the folder has no main.lua", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("usage: vestra ", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_app_names_the_headless_form_and_xvfb_run()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        // --headless is left out on purpose, as the app only needs a display without it.
        var (code, _, errors) = AppProcess.Run(["--frames", "1", "--data", _data], env);

        Assert.Equal(3, code);
        // The advice must fit in one line that names both ways out, with no stack trace around it.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
    }
}
