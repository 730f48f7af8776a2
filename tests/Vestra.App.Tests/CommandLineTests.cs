/*
 * Checks the command line in-process, without starting the app: how arguments become options,
 * which folders count as a game, and where a game's data goes. CommandLine.Parse answers in two
 * parts, and the tests hold it to that pairing: options with a null error on success, null options
 * with a non-null error otherwise. WhyNotAGame returns null for a usable folder and a reason for
 * the rest. The tests share no state, and only the game folder test writes to disk.
 */
namespace Vestra.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The notice value holds a second equals sign, so a setting has to be split at its first
        // one: the name is notice and the value keeps "/x=1". The two --set pairs also show that
        // the option may be repeated and adds up.
        var options = CommandLine.Parse(
            ["--headless", "--fast", "--game", "g", "--data", "d", "--screen", "800x600", "--frames", "12", "--log", "l.txt", "--skip-logo", "--verbose", "--diagnostics", "--allow-lua-errors", "--report-allocations", "--set", "notice=http://127.0.0.1/x=1", "--set", "a=b", "--debug", "4711", "--debug-wait"],
            out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.True(options.Headless);
        Assert.True(options.Fast);
        Assert.True(options.SkipLogo);
        Assert.True(options.Verbose && options.Diagnostics && options.AllowLuaErrors && options.ReportAllocations);
        Assert.Equal(("g", "d", "l.txt"), (options.GameFolder, options.DataFolder, options.LogPath));
        Assert.Equal((800, 600, 12L), (options.ScreenWidth, options.ScreenHeight, options.Frames));
        Assert.Equal("http://127.0.0.1/x=1", options.Settings["notice"]);
        Assert.Equal("b", options.Settings["a"]);
        Assert.Equal((4711, true), (options.DebugPort, options.DebugWait));
    }

    [Fact]
    public void No_arguments_run_the_game_in_a_window_until_it_ends()
    {
        var options = CommandLine.Parse([], out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.False(options.Headless);
        Assert.False(options.Fast);
        // A null frame count stands for no limit, which is why Frames is compared as a nullable
        // long here and as 12L above.
        Assert.Null(options.Frames);
        Assert.Equal((1280, 720), (options.ScreenWidth, options.ScreenHeight));
    }

    /// <summary>
    /// Number cases cover missing, zero, negative and non-numeric values; 65536 is one above the
    /// highest TCP port. The later rows hold options that parse alone but are refused for what
    /// accompanies them or is lacking.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames 0", "--frames needs")]
    [InlineData("--frames -3", "--frames needs")]
    [InlineData("--frames ten", "--frames needs")]
    [InlineData("--screen 800", "--screen needs")]
    [InlineData("--screen 10x10", "--screen needs")]
    [InlineData("--screen axb", "--screen needs")]
    [InlineData("--set novalue", "--set needs")]
    [InlineData("--set =x", "--set needs")]
    [InlineData("--game", "--game needs")]
    [InlineData("--bogus", "Unknown argument '--bogus'")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--fast --frames 10", "--fast runs headless frames")]
    [InlineData("--headless --report-allocations", "add --frames N")]
    [InlineData("--debug", "--debug needs a port")]
    [InlineData("--debug 65536", "--debug needs a port")]
    [InlineData("--debug port", "--debug needs a port")]
    [InlineData("--debug-wait", "add --debug PORT")]
    public void Mistakes_are_refused_with_a_message_naming_them(string commandLine, string expected)
    {
        // Splitting at single spaces means no argument in the table can itself contain a space.
        var options = CommandLine.Parse(commandLine.Split(' '), out var error);

        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("main.lua", "--game needs the folder, not the file: try --game ")]
    [InlineData("notes.txt", "is a file")]
    [InlineData("missing", "no such folder")]
    [InlineData("empty", "the folder has no main.lua")]
    [InlineData("dirmain", "main.lua is a directory, not a Lua file")]
    public void A_game_folder_is_a_folder_with_main_lua(string relative, string? expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "vestra-cl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "empty"));
        // Creates a directory called main.lua, so a check that only asks whether the path exists
        // would wrongly accept dirmain.
        Directory.CreateDirectory(Path.Combine(root, "dirmain", "main.lua"));
        File.WriteAllText(Path.Combine(root, "main.lua"), "print(1)");
        File.WriteAllText(Path.Combine(root, "notes.txt"), "");
        try
        {
            // Path.Combine with an empty relative part returns root itself, which holds a real
            // main.lua, so the first row is the accepted one.
            var why = CommandLine.WhyNotAGame(Path.Combine(root, relative));

            if (expected is null)
            {
                Assert.Null(why);
            }
            else
            {
                Assert.Contains(expected, why, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Help_is_not_an_error()
    {
        // Null options alone do not mean a mistake: the error is empty here instead of a message,
        // so a caller has to look at both.
        Assert.Null(CommandLine.Parse(["--help"], out var error));
        Assert.Equal(string.Empty, error);
    }

    // The game's own data folder is named from its folder: it must stay one safe name under "games".
    [Theory]
    [InlineData("/home/me/games/my game", "my_game")]
    [InlineData("/home/me/games/my game/", "my_game")]
    [InlineData("/home/me/游戏", "游戏")]
    [InlineData("/home/me/a:b*c", "a_b_c")]
    [InlineData("/home/me/..hidden", "hidden")]
    [InlineData("/", "game")]
    public void A_game_without_data_keeps_its_data_in_a_folder_of_its_name(string game, string name)
    {
        // A trailing slash is ignored, the space, colon and asterisk each become an underscore,
        // leading dots go, other scripts stay, and a path without a last name falls back to
        // "game".
        Assert.Equal(name, GameDataFolder.SafeName(game));
        Assert.Equal(Path.Combine(Vestra.Engine.Platform.DataFolder.DefaultPath, "games", name), GameDataFolder.For(new AppOptions { GameFolder = game }));
        // An explicit data folder wins and is used as given, with no "games" part or name added.
        Assert.Equal("/elsewhere", GameDataFolder.For(new AppOptions { GameFolder = game, DataFolder = "/elsewhere" }));
        Assert.Null(GameDataFolder.For(new AppOptions()));
    }
}
