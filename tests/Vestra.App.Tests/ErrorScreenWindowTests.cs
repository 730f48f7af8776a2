using SkiaSharp;

namespace Vestra.App.Tests;

/// <summary>A game that cannot run, in a real window: the error is drawn over it, legibly.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class ErrorScreenWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-error-screen-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [AppWindowFact]
    public void A_main_lua_that_fails_is_shown_over_the_game_with_its_message_and_the_run_exits_10()
    {
        var game = Path.Combine(_folder, "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "main.lua"), "Nox2D.Rect { x = 0, y = 0, w = 1280, h = 720, color = { 0, 0, 1 } }\nlocal t = nil\nprint(t.x)\n");
        var shot = Path.Combine(_folder, "error.png");

        var (code, output) = AppWindowRun.Run(["--skip-logo", "--frames", "60", "--game", game, "--data", Path.Combine(_folder, "data"), "--screenshot", shot]);

        Assert.True(code == 10, output);
        using var bitmap = SKBitmap.Decode(shot);

        // The game's blue shows only faintly through the screen's backdrop.
        var middle = bitmap.GetPixel(640, 600);
        Assert.True(middle.Blue < 60 && middle.Red < 40, $"the backdrop should cover the game, got {middle}");

        // The title ("The game cannot run: main.lua") is light red text in the top left.
        int title = 0;
        for (int y = 0; y < 90; y++)
        {
            for (int x = 0; x < 640; x++)
            {
                var p = bitmap.GetPixel(x, y);
                title += p.Red > 200 && p.Green > 100 && p.Blue < 180 ? 1 : 0;
            }
        }

        Assert.True(title > 300, $"only {title} title pixels");
    }
}
