/*
 * Checks the parts of the window backend that need no open window. Letterbox is pure arithmetic,
 * tested in both directions between window and game screen. The display probe is tested by the
 * reason it returns, which depends on whether libX11 can be loaded here.
 */
using System.Numerics;

namespace Vestra.Engine.Raylib.Tests;

public class WindowlessTests
{
    /// <summary>
    /// The smaller of the two ratios sets the scale and the rest is split evenly: 1280x720 in
    /// 960x600 gives min(0.75, 0.83) = 0.75, so 960x540 with (600 - 540) / 2 = 30 above.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 960, 600, 0, 30, 960, 540)]
    [InlineData(1280, 720, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(640, 480, 1280, 720, 160, 0, 960, 720)]
    [InlineData(100, 100, 300, 100, 100, 0, 100, 100)]
    public void The_game_screen_is_fitted_into_the_window_centred(int w, int h, int ww, int wh, int x, int y, int fw, int fh)
    {
        Assert.Equal((x, y, fw, fh), Letterbox.Fit(w, h, ww, wh));
    }

    /// <summary>
    /// Subtracts the offset (0, 30), then divides by the scale 0.75. Points in the bars are not
    /// clamped: y = 10 gives -20 / 0.75 = -26.67.
    /// </summary>
    [Theory]
    [InlineData(480, 300, 640, 360)]
    [InlineData(0, 30, 0, 0)]
    [InlineData(960, 570, 1280, 720)]
    [InlineData(100, 10, 133.33333f, -26.666666f)]
    public void Window_points_map_to_game_screen_pixels(float wx, float wy, float sx, float sy)
    {
        var p = Letterbox.WindowToScreen(new Vector2(wx, wy), 1280, 720, 960, 600);

        Assert.Equal(sx, p.X, 0.01f);
        Assert.Equal(sy, p.Y, 0.01f);
    }

    [Theory]
    [InlineData(null, "no display: DISPLAY is not set")]
    [InlineData("", "no display: DISPLAY is not set")]
    [InlineData(":4242", "no display: cannot connect to X display :4242")]
    public void Without_a_display_the_probe_says_why_instead_of_opening_a_window(string? display, string reason)
    {
        // A machine without libX11 cannot even try a display that is named.
        if (!string.IsNullOrEmpty(display) && !HasLibX11())
        {
            reason = "no display: libX11 (libx11-6) is not installed";
        }

        Assert.Equal(reason, DisplayProbe.WhyNoDisplay(display));
    }

    private static bool HasLibX11()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var handle))
        {
            return false;
        }

        System.Runtime.InteropServices.NativeLibrary.Free(handle);
        return true;
    }
}
