using SkiaSharp;

namespace Vestra.App.Tests;

/// <summary>
/// The sample character in a real window: the model view shows it from the side at two moments of its
/// walk, and the pixels differ where its legs and arms swing.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class CharacterWindowTests : IDisposable
{
    // The model stage of the sample game's panel on a 1280×720 screen: game/main.lua lays it out for
    // 1440×850, scaled by 720 / 850 and centred, so its 384-unit stage spans 325 pixels from (732, 183).
    private static readonly SKRectI s_stage = new(732, 183, 1056, 507);

    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-character-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [AppWindowFact]
    public void Two_frames_of_the_walk_differ_where_the_limbs_move()
    {
        using var standing = Shoot("0");
        using var striding = Shoot("0.25");

        int model = 0, legs = 0, head = 0;
        var backdrop = standing.GetPixel(s_stage.Left + 4, s_stage.Top + 4);
        for (int y = s_stage.Top; y < s_stage.Bottom; y++)
        {
            for (int x = s_stage.Left; x < s_stage.Right; x++)
            {
                var a = standing.GetPixel(x, y);
                if (Distance(a, backdrop) > 24)
                {
                    model++;
                }

                if (Distance(a, striding.GetPixel(x, y)) > 40)
                {
                    // The stage's lower half holds the legs, its top sixth the head.
                    if (y > s_stage.MidY)
                    {
                        legs++;
                    }
                    else if (y < s_stage.Top + (s_stage.Height / 6))
                    {
                        head++;
                    }
                }
            }
        }

        Assert.True(model > 8_000, $"the character should be shown: {model} model pixels");
        Assert.True(legs > 1_500, $"the legs should have moved between the frames: {legs} pixels differ below the hips");
        Assert.True(head < legs / 4, $"the head moves little in a walk: {head} pixels differ there against {legs} at the legs");
    }

    private SKBitmap Shoot(string clipTime)
    {
        var shot = Path.Combine(_folder, "walk-" + clipTime + ".png");
        // The game quits itself once the clip is stopped and drawn (the bundle opens in the background);
        // the frame count only bounds a run that never gets there, and the process has a time limit.
        var (code, output) = AppWindowRun.Run(
            ["--skip-logo", "--frames", "100000", "--data", Path.Combine(_folder, "data-" + clipTime), "--screenshot", shot,
             "--set", "character_view=Mannequin", "--set", "clip=walk", "--set", "clip_time=" + clipTime, "--set", "yaw=90",
             "--set", "quit_when_stopped=1"]);
        Assert.True(code == 0, output);
        Assert.Contains("character_demo: showing hero", output, StringComparison.Ordinal);
        Assert.Contains("character_demo: quitting with walk stopped", output, StringComparison.Ordinal);
        var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        return bitmap;
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
}
