using System.Numerics;

namespace Vestra.Engine.Raylib;

/// <summary>Fitting the game screen into the window: the largest centred rectangle of the game's aspect ratio.</summary>
public static class Letterbox
{
    /// <summary>Where a <paramref name="width"/> × <paramref name="height"/> screen lands in the window (x, y from the top left).</summary>
    public static (int X, int Y, int Width, int Height) Fit(int width, int height, int windowWidth, int windowHeight)
    {
        if (width <= 0 || height <= 0 || windowWidth <= 0 || windowHeight <= 0)
        {
            return (0, 0, Math.Max(0, windowWidth), Math.Max(0, windowHeight));
        }

        float scale = MathF.Min((float)windowWidth / width, (float)windowHeight / height);
        int w = Math.Clamp((int)MathF.Round(width * scale), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(height * scale), 1, windowHeight);
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (top-left origin) as a game-screen point; points on the bars fall outside the screen.</summary>
    public static Vector2 WindowToScreen(Vector2 point, int width, int height, int windowWidth, int windowHeight)
    {
        var (x, y, w, h) = Fit(width, height, windowWidth, windowHeight);
        if (w == 0 || h == 0)
        {
            return point;
        }

        return new Vector2((point.X - x) * width / w, (point.Y - y) * height / h);
    }
}
