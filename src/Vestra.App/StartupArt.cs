/*
 * Paints two images with SkiaSharp on off-screen surfaces and returns their pixels as plain byte
 * arrays. StartupScene calls both Draw methods while composing the scene and registers the results
 * as textures under the two name constants, which its RawImage components use as texture paths.
 * Each Draw method creates its own surface, paints from back to front and ends in Snapshot, which
 * copies the pixels out before the surface is disposed. No state is kept between calls.
 */
using SkiaSharp;
using Vestra.Engine.Text;

namespace Vestra.App;

/// <summary>
/// The start-up scene's images, drawn here rather than shipped: the logo (an emblem and the game's
/// name on a transparent ground) and the login background (a night sky over a range of hills).
/// Each comes out as straight-alpha RGBA32 pixels, top row first.
/// </summary>
internal static class StartupArt
{
    public const string LogoName = "startup/logo";

    public const string LoginBackgroundName = "startup/login-bg";

    /// <summary>
    /// StartupScene gives the logo's rectangle the same 720 by 375 as literals; change both
    /// together, or the image is stretched.
    /// </summary>
    public const int LogoWidth = 720;

    public const int LogoHeight = 375;

    public static RgbaImage DrawLogo(FontSearchResult font)
    {
        using var surface = SKSurface.Create(new SKImageInfo(LogoWidth, LogoHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);

        // The emblem: a ring with a four-pointed star.
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = new SKColor(255, 196, 92) };
        canvas.DrawCircle(LogoWidth / 2f, 120, 78, ring);
        using var star = new SKPaint { IsAntialias = true, Color = new SKColor(255, 226, 150) };
        using (var path = new SKPath())
        {
            // Eight corners, alternating between tips at distance r along the axes and inner
            // corners offset by w on both axes: the top tip is (360, 58) and the next corner (374,
            // 106). A smaller w makes the points thinner.
            float cx = LogoWidth / 2f, cy = 120, r = 62, w = 14;
            path.MoveTo(cx, cy - r);
            path.LineTo(cx + w, cy - w);
            path.LineTo(cx + r, cy);
            path.LineTo(cx + w, cy + w);
            path.LineTo(cx, cy + r);
            path.LineTo(cx - w, cy + w);
            path.LineTo(cx - r, cy);
            path.LineTo(cx - w, cy - w);
            path.Close();
            canvas.DrawPath(path, star);
        }

        using var typeface = OpenTypeface(font);
        using var titleFont = new SKFont(typeface, 84) { Embolden = true };
        using var subtitleFont = new SKFont(typeface, 40);
        using var title = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var subtitle = new SKPaint { IsAntialias = true, Color = new SKColor(255, 214, 128) };
        canvas.DrawText("VESTRA", LogoWidth / 2f, 290, SKTextAlign.Center, titleFont, title);
        canvas.DrawText("星海旅人", LogoWidth / 2f, 350, SKTextAlign.Center, subtitleFont, subtitle);
        return Snapshot(surface, LogoWidth, LogoHeight);
    }

    public static RgbaImage DrawLoginBackground(int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var canvas = surface.Canvas;
        using (var sky = new SKPaint())
        {
            // The middle colour sits at 65% of the height, so the warm tone is confined to the
            // lower third, where the hills cover much of it.
            sky.Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0), new SKPoint(0, height),
                [new SKColor(10, 14, 40), new SKColor(46, 38, 96), new SKColor(196, 104, 96)],
                [0f, 0.65f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, sky);
        }

        // Stars from a fixed seed, so every start looks the same.
        var random = new Random(20261222);
        using var starPaint = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 220; i++)
        {
            // The draws from the seeded generator must keep their order (x, y, alpha, radius); one
            // more or one fewer shifts all the values after it and changes the whole sky.
            float x = (float)random.NextDouble() * width;
            float y = (float)random.NextDouble() * height * 0.6f;
            // The upper bound is exclusive, so alpha runs from 90 to 254.
            byte a = (byte)random.Next(90, 255);
            starPaint.Color = new SKColor(255, 255, 240, a);
            canvas.DrawCircle(x, y, (float)(random.NextDouble() * 1.6 + 0.4), starPaint);
        }

        // The farther, lighter range goes first so that the darker one, with its lower baseline,
        // overlaps it.
        DrawHills(canvas, width, height, 0.72f, 0.09f, new SKColor(40, 30, 70), 3);
        DrawHills(canvas, width, height, 0.82f, 0.06f, new SKColor(22, 18, 44), 5);
        return Snapshot(surface, width, height);
    }

    /// <summary>
    /// Fills the area from a wavy ridge down to the bottom edge. Baseline and amplitude are
    /// fractions of the height, measured from the top, so a larger baseline means lower hills.
    /// </summary>
    private static void DrawHills(SKCanvas canvas, int width, int height, float baseline, float amplitude, SKColor color, int waves)
    {
        using var path = new SKPath();
        path.MoveTo(0, height);
        for (int x = 0; x <= width; x += 8)
        {
            double t = x / (double)width;
            // The weights 0.6 and 0.4 add up to 1, so the ridge stays within baseline plus or
            // minus amplitude: 0.63 to 0.81 of the height for the first range. At x = 0 both sines
            // are 0, which gives 0.72 * 720 = 518.4 on a 720-pixel image.
            double y = (baseline + (amplitude * Math.Sin(t * Math.PI * waves) * 0.6) + (amplitude * 0.4 * Math.Sin(t * Math.PI * waves * 2.7))) * height;
            path.LineTo(x, (float)y);
        }

        path.LineTo(width, height);
        path.Close();
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// Falls back to the default typeface both when the search found no face and when the found
    /// file cannot be opened as a font.
    /// </summary>
    private static SKTypeface OpenTypeface(FontSearchResult font) =>
        (font.Face is { } face ? SKTypeface.FromFile(face.Path, face.FaceIndex) : null) ?? SKTypeface.Default;

    private static RgbaImage Snapshot(SKSurface surface, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = surface.Snapshot();
        unsafe
        {
            // Pinned because ReadPixels writes through a raw pointer and the garbage collector
            // must not move the array meanwhile. Rows are packed at width * 4 bytes, matching the
            // array's size.
            fixed (byte* p = pixels)
            {
                if (!image.ReadPixels(info, (nint)p, width * 4, 0, 0))
                {
                    throw new InvalidOperationException("Could not read back a drawn start-up image.");
                }
            }
        }

        return new RgbaImage(width, height, pixels);
    }
}

/// <summary>Straight-alpha RGBA32 pixels, top row first.</summary>
internal sealed record RgbaImage(int Width, int Height, byte[] Pixels);
