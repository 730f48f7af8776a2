using SkiaSharp;

namespace Vestra.App.Tests;

/// <summary>
/// The sample game in a real window: its model panel shows the mannequin through a model view, and the
/// white outline pixels around it appear only when the outline is on.
/// </summary>
public sealed class OutlineWindowTests : IDisposable
{
    // The model stage of the sample game's panel on a 1280×720 screen (game/main.lua).
    private static readonly SKRectI s_stage = new(748, 150, 1132, 534);

    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-outline-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [AppWindowFact]
    public void The_outline_pixels_appear_around_the_model_only_while_the_outline_is_on()
    {
        var on = Shoot("1");
        var off = Shoot("0");

        // The mannequin covers about 15 % of the stage either way; its outline is a few pixels wide.
        Assert.True(on.Model > 10_000 && off.Model > 10_000, $"the model should be shown: {on.Model} and {off.Model} model pixels");
        Assert.True(on.Outline > 1_000, $"the outline is on but only {on.Outline} outline pixels were found");
        Assert.Equal(0, off.Outline);
    }

    private (int Model, int Outline) Shoot(string outline)
    {
        var shot = Path.Combine(_folder, "outline-" + outline + ".png");
        var (code, output) = AppWindowRun.Run(
            ["--skip-logo", "--frames", "90", "--data", Path.Combine(_folder, "data-" + outline), "--screenshot", shot, "--set", "outline=" + outline]);
        Assert.True(code == 0, output);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        var backdrop = bitmap.GetPixel(s_stage.Left + 4, s_stage.Top + 4);
        int model = 0;
        int white = 0;
        for (int y = s_stage.Top; y < s_stage.Bottom; y++)
        {
            for (int x = s_stage.Left; x < s_stage.Right; x++)
            {
                var p = bitmap.GetPixel(x, y);
                if (p.Red >= 235 && p.Green >= 235 && p.Blue >= 235)
                {
                    white++;
                }
                else if (Math.Abs(p.Red - backdrop.Red) + Math.Abs(p.Green - backdrop.Green) + Math.Abs(p.Blue - backdrop.Blue) > 24)
                {
                    model++;
                }
            }
        }

        return (model, white);
    }
}
