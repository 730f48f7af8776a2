using SkiaSharp;

namespace Vestra.App.Tests;

/// <summary>
/// The sample game's 3D stage in a real window: the shadow camera's shadow darkens the ground beside the
/// mannequin's feet while "SHADOW_ON" is on (the stage's shadow camera alive), and without the shadow
/// camera those pixels are plain ground.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class ShadowWindowTests : IDisposable
{
    // Around the mannequin's feet and where its shadow falls, on a 1280×720 screen (game/stage_demo.lua).
    private static readonly SKRectI s_feet = new(460, 370, 720, 490);

    // Bare ground in front of the stage.
    private static readonly SKPointI s_ground = new(640, 560);

    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-shadow-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [AppWindowFact]
    public void The_ground_is_darker_beside_the_character_only_with_the_shadow_on()
    {
        using var on = Shoot("1");
        using var off = Shoot("0");
        var ground = off.GetPixel(s_ground.X, s_ground.Y);
        Assert.True(Distance(ground, on.GetPixel(s_ground.X, s_ground.Y)) < 8, "the open ground should look the same in both runs");

        int shadowed = 0, appearsWithout = 0;
        for (int y = s_feet.Top; y < s_feet.Bottom; y++)
        {
            for (int x = s_feet.Left; x < s_feet.Right; x++)
            {
                var a = on.GetPixel(x, y);
                var b = off.GetPixel(x, y);
                if (Distance(b, ground) < 12 && Darker(a, ground) > 30)
                {
                    shadowed++;
                }

                if (Distance(a, ground) < 12 && Darker(b, ground) > 30)
                {
                    appearsWithout++;
                }
            }
        }

        Assert.True(shadowed > 800, $"only {shadowed} ground pixels are darker with the shadow on");
        Assert.Equal(0, appearsWithout);
    }

    private SKBitmap Shoot(string shadow)
    {
        var shot = Path.Combine(_folder, "shadow-" + shadow + ".png");
        var (code, output) = AppWindowRun.Run(
            ["--skip-logo", "--frames", "60", "--data", Path.Combine(_folder, "data-" + shadow), "--screenshot", shot, "--set", "scene=stage", "--set", "shadow=" + shadow]);
        Assert.True(code == 0, output);
        var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        return bitmap;
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    private static int Darker(SKColor a, SKColor than) => (than.Red + than.Green + than.Blue) - (a.Red + a.Green + a.Blue);
}
