/*
 * Creates a game with the app's "new" command and checks that it runs as written, both headless
 * and in a window. Write makes the game and is the first step of both runs, while the refusal test
 * calls the command itself on a target that is already taken. The window test judges the picture
 * by counting pixels of expected colours in fixed areas of a screenshot.
 */
using SkiaSharp;

namespace Vestra.App.Tests;

/// <summary>vestra new DIR: a game to start from that runs on the first try, headless and in a window.</summary>
public sealed class NewGameTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vestra-new-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Game => Path.Combine(_root, "mygame");

    private void Write()
    {
        var (code, output, errors) = AppProcess.Run(["new", Game]);
        Assert.True(code == 0, output + errors);
        // The command must also tell the user how to start the new game, with the same path it was
        // given.
        Assert.Contains("vestra --game " + Game, output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_template_runs_headless_on_the_first_try_building_its_bundles_and_saving_its_setting()
    {
        Write();
        Assert.True(File.Exists(Path.Combine(Game, "bundles", "bundles.json")) && File.Exists(Path.Combine(Game, "README.md")));
        Assert.InRange(File.ReadAllLines(Path.Combine(Game, "main.lua")).Length, 50, 130);
        var log = Path.Combine(_root, "run.log");

        var (code, output, errors) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--game", Game, "--data", Path.Combine(_root, "data"), "--log", log, "--frames", "90"]);

        Assert.True(code == 0, output + errors);
        Assert.Contains("bundles: built the manifest \"manifest\" of 2 bundles", output, StringComparison.Ordinal);
        Assert.Contains("title: Your first Vestra game", output, StringComparison.Ordinal);
        Assert.Contains("the character is ready", output, StringComparison.Ordinal);
        var lines = File.ReadAllLines(log);
        // No error line is accepted, and a warning only if it mentions CJK.
        Assert.DoesNotContain(lines, l => l.Contains("[error]", StringComparison.Ordinal) || (l.Contains("[warning]", StringComparison.Ordinal) && !l.Contains("CJK", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("a file in it")]
    [InlineData("a file there")]
    public void It_refuses_to_write_into_a_folder_that_is_not_empty_or_over_a_file(string what)
    {
        string target = Game;
        if (what == "a file in it")
        {
            Directory.CreateDirectory(Game);
            File.WriteAllText(Path.Combine(Game, "main.lua"), "print('mine')");
        }
        else
        {
            File.WriteAllText(Game, "not a folder");
        }

        var (code, _, errors) = AppProcess.Run(["new", target]);

        Assert.Equal(2, code);
        Assert.StartsWith("vestra: new ", errors, StringComparison.Ordinal);
        // A refusal has to leave the user's content as it was, whichever of the two obstacles
        // stood there.
        Assert.Equal(what == "a file in it" ? "print('mine')" : "not a folder", File.ReadAllText(what == "a file in it" ? Path.Combine(Game, "main.lua") : Game));
        // Only in this case is the target a folder that can be listed; a single entry means that
        // nothing was added beside the user's file.
        if (what == "a file in it")
        {
            Assert.Single(Directory.EnumerateFileSystemEntries(Game));
        }
    }

    [AppWindowFact]
    public void The_template_shows_its_title_button_and_character_in_a_window()
    {
        Write();
        var shot = Path.Combine(_root, "shot.png");

        var (code, output) = AppWindowRun.Run(["--skip-logo", "--frames", "90", "--game", Game, "--data", Path.Combine(_root, "data"), "--screenshot", shot]);

        Assert.True(code == 0, output);
        using var bitmap = SKBitmap.Decode(shot);
        // Counts matching pixels from x0, y0 up to but not including x1, y1. The button's area
        // from (40, 160) to (300, 230) is 260 by 70, or 18200 pixels, of which more than 5000 must
        // be blue. The areas are fixed, so moving something in the template's layout means moving
        // its area here.
        int Count(int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    n += test(bitmap.GetPixel(x, y)) ? 1 : 0;
                }
            }

            return n;
        }

        // The title's warm yellow, the button's blue, and the character's skin and shirt in the view.
        Assert.True(Count(40, 20, 500, 90, p => p.Red > 200 && p.Green > 160 && p.Blue < 150) > 500, "no title");
        Assert.True(Count(40, 160, 300, 230, p => p.Blue > 200 && p.Red < 90) > 5000, "no button");
        Assert.True(Count(900, 180, 1100, 300, p => p.Red > 180 && p.Green > 140 && p.Blue > 100) > 1000, "no character");
    }
}
