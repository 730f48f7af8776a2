using SkiaSharp;

namespace Vestra.App.Tests;

/// <summary>
/// The sample game in a real window: its model panel shows the mannequin through a model view, and the
/// white outline pixels around it appear only when the outline is on.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class OutlineWindowTests : IDisposable
{
    // The model stage of the sample game's panel on a 1280×720 screen: game/main.lua lays it out for
    // 1440×850, scaled by 720 / 850 and centred, so its 384-unit stage spans 325 pixels from (732, 183).
    private static readonly SKRectI s_stage = new(732, 183, 1056, 507);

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

    [AppWindowFact]
    public void The_outline_stays_on_the_model_after_the_buttons_turn_the_camera_and_resize_the_view()
    {
        // A quarter turn shows the narrow side of the mannequin, and the view shrinks from 384 to 288.
        var shot = Shoot("1", "right,right,right,size");

        Assert.True(shot.Model > 3_000, $"the model should be shown: {shot.Model} model pixels");
        Assert.True(shot.Outline > 500, $"the outline is on but only {shot.Outline} outline pixels were found");
        Assert.True(shot.Stray * 20 < shot.Outline, $"{shot.Stray} of {shot.Outline} outline pixels lie away from the model");
    }

    /// <summary>Model pixels, white outline pixels, and outline pixels with no model pixel within 3 pixels.</summary>
    private (int Model, int Outline, int Stray) Shoot(string outline, string press = "")
    {
        var shot = Path.Combine(_folder, "outline-" + outline + press.Replace(',', '-') + ".png");
        var (code, output) = AppWindowRun.Run(
            ["--skip-logo", "--frames", "90", "--data", Path.Combine(_folder, "data-" + outline + press), "--screenshot", shot, "--set", "outline=" + outline, "--set", "press=" + press]);
        Assert.True(code == 0, output);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        var backdrop = bitmap.GetPixel(s_stage.Left + 4, s_stage.Top + 4);
        int w = s_stage.Width;
        int h = s_stage.Height;
        var kind = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var p = bitmap.GetPixel(s_stage.Left + x, s_stage.Top + y);
                if (p.Red >= 235 && p.Green >= 235 && p.Blue >= 235)
                {
                    kind[(y * w) + x] = 2;
                }
                else if (Math.Abs(p.Red - backdrop.Red) + Math.Abs(p.Green - backdrop.Green) + Math.Abs(p.Blue - backdrop.Blue) > 24)
                {
                    kind[(y * w) + x] = 1;
                }
            }
        }

        int model = kind.Count(k => k == 1);
        int white = kind.Count(k => k == 2);
        int stray = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (kind[(y * w) + x] == 2 && !ModelNear(kind, w, h, x, y, 3))
                {
                    stray++;
                }
            }
        }

        return (model, white, stray);
    }

    private static bool ModelNear(byte[] kind, int w, int h, int x, int y, int reach)
    {
        for (int dy = -reach; dy <= reach; dy++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                int nx = x + dx;
                int ny = y + dy;
                if (nx >= 0 && ny >= 0 && nx < w && ny < h && kind[(ny * w) + nx] == 1)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
