/*
 * Follows the logo screen frame by frame, once skipped and once played in full, and checks how the
 * logo is scaled to the screen. Each test builds a HostScene with a faked native engine and
 * advances it with RunFrames, then reads the manager's resolution flag, the visible objects and
 * the fake's call counts. Times are expressed as frame numbers, with the first update as frame 1.
 */
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Host;

namespace Vestra.Host.Tests.Host;

/// <summary>The logo screen with the game manager, at the game's 30 frames per second.</summary>
[Collection(ProcessWideState.Name)]
public class GameLogoAnimationTests
{
    [Fact]
    public void Skipping_the_logo_allows_the_resolution_and_hides_the_canvas_in_the_first_frame()
    {
        using var scene = new HostScene(plugin: false, nativeEngine: true);
        // Makes the fake engine's answer negative, which the log line "CheckGameHideLoadingBg
        // false" confirms further down.
        FakeNox2D.HideLoadingBg = 0;

        scene.RunFrames();

        Assert.True(scene.Manager!.boResolutionStart);
        Assert.False(scene.LogoCanvas.ActiveSelf);
        Assert.Equal(1, scene.CountLogged("CheckGameHideLoadingBg false"));
        Assert.Equal(1, scene.LogoAnimation!._gameLogoAnimation);
        scene.RunFrames(3);
        // Still one call after four frames in total: the check is not repeated once the logo has
        // been skipped.
        Assert.Equal(1, FakeNox2D.CountOf("CheckGameHideLoadingBg"));
        Assert.False(scene.LoginBg.ActiveSelf);
    }

    [Fact]
    public void The_sequence_allows_the_resolution_at_0_1_s_and_hides_the_canvas_at_2_2_s()
    {
        using var scene = new HostScene(plugin: false, nativeEngine: true);
        var backgrounds = new List<(Camera Camera, Color Color, long Frame)>();
        // Replaces the real background change with a recorder, so that the camera, the colour and
        // the frame can be compared together.
        scene.LogoAnimation!.CameraBackgroundSetter = (camera, color) => backgrounds.Add((camera, color, scene.Frame));
        long? allowed = null;
        long? logoShown = null;
        long? loginBgShown = null;
        long? hidden = null;
        var alphaByFrame = new Dictionary<long, float>();

        // The cap of 200 frames ends the loop if the canvas never hides; the assertions then fail
        // instead of the test hanging.
        while (hidden is null && scene.Frame < 200)
        {
            scene.RunFrames();
            long f = scene.Frame;
            alphaByFrame[f] = scene.LogoGroup.Alpha;
            // Each ??= keeps the first frame in which its condition held; while it does not hold,
            // the right side is null and the variable stays open.
            allowed ??= scene.Manager!.boResolutionStart ? f : null;
            logoShown ??= scene.Logo.ActiveSelf ? f : null;
            loginBgShown ??= scene.LoginBg.ActiveSelf ? f : null;
            hidden ??= scene.LogoCanvas.ActiveSelf ? null : f;
        }

        // The first update is frame 1; at 30 frames per second 0.1 s is 3 frames later, 2.2 s is 66.
        Assert.Equal(4, allowed);
        Assert.Equal(7, logoShown);
        Assert.Equal(52, loginBgShown);
        Assert.Equal(67, hidden);
        // Frame 67 is at 67/30 s; taking off the first frame's 1/30 s leaves 66/30 = 2.2 s of
        // sequence.
        Assert.Equal(2.2, scene.Runtime.Time.Time - (1.0 / 30), 4);
        Assert.Equal(0f, alphaByFrame[1]);
        // The samples bracket two fades: alpha rises between frames 7 and 22, holds at 1 through
        // 51, and falls to 0 by frame 67.
        Assert.InRange(alphaByFrame[14], 0.1f, 0.99f);
        Assert.Equal(1f, alphaByFrame[22], 4);
        Assert.Equal(1f, alphaByFrame[51], 4);
        Assert.InRange(alphaByFrame[60], 0.01f, 0.99f);
        Assert.Equal(0f, alphaByFrame[67], 4);
        // Exactly one change is expected, in frame 52, the same frame in which the login
        // background appears.
        Assert.Equal([(scene.MainCamera, Color.Black, 52L)], backgrounds);
        Assert.Equal(1, FakeNox2D.CountOf("CheckGameHideLoadingBg"));
    }

    /// <summary>
    /// The larger of width / 1440 and height / 750 wins, so the logo leaves no gap. At 2400 by 1080
    /// that is 1.6667 over 1.44; at 1334 by 750 it is 1 over 0.9264, and at 1440 by 1000 the height
    /// decides with 1.3333.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1.6667f)]
    [InlineData(1334, 750, 1.0f)]
    [InlineData(1440, 1000, 1.3333f)]
    public void The_logo_is_scaled_uniformly_to_cover_the_1440_by_750_layout(int width, int height, float expected)
    {
        using var scene = new HostScene(width, height, plugin: false, nativeEngine: true);

        scene.RunFrames();

        var scale = scene.Logo.LocalScale;
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(scale.X, scale.Z);
    }
}
