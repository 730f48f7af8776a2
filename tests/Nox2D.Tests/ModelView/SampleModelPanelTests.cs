/*
 * Plays the packaged sample game against the scripted model-view host and a scripted mouse, and
 * checks the calls its model panel makes and the size at which the texture is drawn. Clicks go
 * through the real layout: Click looks up a button's label in the current draw list, points at its
 * middle and runs two frames. A click therefore relies on the draw list left by the frame before
 * it.
 */
using System.Numerics;
using Nox2D.Tests.Support;
using Nox2D.Ui;

namespace Nox2D.Tests.ModelView;

/// <summary>The sample game's model panel against the scripted host: the view it asks for and what its buttons do.</summary>
public class SampleModelPanelTests
{
    [Fact]
    public void The_panel_shows_the_mannequin_view_and_its_buttons_turn_resize_and_outline_it()
    {
        using var session = TestSession.ForPackage(args: new Dictionary<string, string> { ["outline"] = "1" });
        var mouse = new ScriptedInput();
        session.Runtime.Input.Source = mouse;
        session.UnpackToEnd();
        FakeModelViewHost.HandOver();
        session.StartAndRunMain();

        Assert.Empty(session.Errors);
        // Texture requests are filtered out because they come with each render, so their number
        // depends on the frames run.
        Assert.Equal(
            [
                "Create Mannequin",
                "SetContentTextureSize 0x100 384 384",
                "SetCameraProperties 0x100 (0, 0.92, 0) 3.1 (8, 0, 0) 38 3",
                "SetOutLine 0x100 1",
                "SetActive 0x100 1",
            ],
            FakeModelViewHost.Calls.Where(c => !c.StartsWith("GetContentTexturePtr", StringComparison.Ordinal)));

        // The game is laid out for a design size: on this screen its interface units are scaled.
        session.DoString("_, _, ui_scale = Nox2D.UiSize()");
        float scale = float.Parse(session.Global("ui_scale")!, System.Globalization.CultureInfo.InvariantCulture);
        // Until now the host answered 0 for this view, so the image appears in the draw list only
        // after the next frame.
        FakeModelViewHost.Textures[0x100] = 0x42;
        session.Frame();
        var image = Assert.Single(Nox2DEngine.DrawList!.Commands.ToArray(), c => c.Kind == DrawCommandKind.NativeTexture);
        Assert.Equal(((nint)0x42, 384f * scale, 384f * scale), (image.TextureHandle, image.Rect.Width, image.Rect.Height));

        FakeModelViewHost.Calls.Clear();
        Click(session, mouse, "右转");
        Click(session, mouse, "右转");
        Click(session, mouse, "左转");
        Click(session, mouse, "尺寸");
        Click(session, mouse, "描边：开");
        Click(session, mouse, "描边：关");

        // The yaw goes from 0 to 30, 60 and back to 30, and each turn sends the full set of camera
        // values. The outline began switched on through the argument, so its first click sends 0.
        // That click also changes the label, which is why the second one looks for another text.
        Assert.Equal(
            [
                "SetCameraProperties 0x100 (0, 0.92, 0) 3.1 (8, 30, 0) 38 3",
                "SetCameraProperties 0x100 (0, 0.92, 0) 3.1 (8, 60, 0) 38 3",
                "SetCameraProperties 0x100 (0, 0.92, 0) 3.1 (8, 30, 0) 38 3",
                "SetContentTextureSize 0x100 288 288",
                "SetOutLine 0x100 0",
                "SetOutLine 0x100 1",
            ],
            FakeModelViewHost.Calls.Where(c => !c.StartsWith("GetContentTexturePtr", StringComparison.Ordinal)));
        session.Frame();
        image = Assert.Single(Nox2DEngine.DrawList!.Commands.ToArray(), c => c.Kind == DrawCommandKind.NativeTexture);
        // The node on screen shrinks together with the texture, from 384 to 288 units before
        // scaling.
        Assert.Equal((288f * scale, 288f * scale), (image.Rect.Width, image.Rect.Height));
        Assert.Empty(session.Errors);
    }

    private static void Click(TestSession session, ScriptedInput mouse, string label)
    {
        // The label must appear exactly once on screen, or the click fails here.
        var button = Assert.Single(Nox2DEngine.DrawList!.Commands.ToArray(), c => c.Kind == DrawCommandKind.Text && c.Text == label);
        mouse.Position = new Vector2(button.Rect.X + (button.Rect.Width / 2), button.Rect.Y + (button.Rect.Height / 2));
        // The button is held for one frame and released in the next, so the interface sees both a
        // press and a release.
        mouse.Held = true;
        session.Frame();
        mouse.Held = false;
        session.Frame();
    }
}
