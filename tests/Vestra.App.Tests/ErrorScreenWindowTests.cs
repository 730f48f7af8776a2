using SkiaSharp;

namespace Vestra.App.Tests;

/// <summary>A game that cannot run, in a real window: the error is drawn over it, legibly.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class ErrorScreenWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-error-screen-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The message is longer than one text mesh holds, which used to abort the process (exit 134); what the
    // game set up before the error stays in sight around the panel, and its update never runs.
    [AppWindowFact]
    public void A_main_lua_that_fails_is_shown_on_an_opaque_panel_over_the_stopped_game_and_the_run_exits_10()
    {
        var game = Path.Combine(_folder, "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "main.lua"), """
            Nox2D.Rect { x = 0, y = 0, w = 1280, h = 720, color = { 0, 0, 1 } }
            Nox2D.OnUpdate(function() print("the update ran") end)
            error("too long: " .. string.rep("x", 20000))
            """);
        var shot = Path.Combine(_folder, "error.png");

        var (code, output) = AppWindowRun.Run(["--skip-logo", "--frames", "60", "--game", game, "--data", Path.Combine(_folder, "data"), "--screenshot", shot]);

        Assert.True(code == 10, output);
        Assert.DoesNotContain("the update ran", output, StringComparison.Ordinal);
        using var bitmap = SKBitmap.Decode(shot);

        // Inside the panel nothing of the game's blue shows through; outside it the game is still there, dimmed.
        var panel = bitmap.GetPixel(640, 650);
        Assert.True(panel.Blue < 30 && panel.Red < 30, $"the panel should be opaque, got {panel}");
        var outside = bitmap.GetPixel(8, 360);
        Assert.True(outside.Blue > 100 && outside.Red < 30, $"the game should show around the panel, got {outside}");

        // The title ("The game cannot run: main.lua") is light red text in the top left of the panel.
        int title = 0;
        for (int y = 36; y < 130; y++)
        {
            for (int x = 36; x < 680; x++)
            {
                var p = bitmap.GetPixel(x, y);
                title += p.Red > 200 && p.Green > 100 && p.Blue < 180 ? 1 : 0;
            }
        }

        Assert.True(title > 300, $"only {title} title pixels");
    }
}
