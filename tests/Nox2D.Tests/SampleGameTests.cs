/*
 * Plays the sample game from its archive through a whole short run, driven by a scripted mouse.
 * The session's start-up runs the first update, and each later Frame call is one more, so the
 * number of frames run here decides when the quit arrives.
 */
using System.Numerics;
using Nox2D.Tests.Support;
using Nox2D.Ui;

namespace Nox2D.Tests;

/// <summary>The sample game from its archive, as the app runs it.</summary>
public class SampleGameTests
{
    [Fact]
    public void The_title_screen_counts_button_clicks_and_quits_after_the_asked_updates()
    {
        using var session = TestSession.ForPackage(args: new Dictionary<string, string> { ["quit_after"] = "6" });
        var mouse = new ScriptedInput();
        session.Runtime.Input.Source = mouse;
        session.StartAndRunMain();

        var commands = Nox2DEngine.DrawList!.Commands.ToArray();
        Assert.Contains(commands, c => c.Kind == DrawCommandKind.Text && c.Text == "星海旅人");
        Assert.Contains(commands, c => c.Kind == DrawCommandKind.Text && c.Text == "第 1 帧 · 0.0 秒");
        var badge = Assert.Single(commands, c => c.Kind == DrawCommandKind.Image);
        Assert.Equal((64, 64), (badge.Image!.Width, badge.Image.Height));
        var button = Assert.Single(commands, c => c.Kind == DrawCommandKind.Text && c.Text == "开始游戏");

        // The click point comes from the recorded button label, so the test follows the layout.
        // Press and release take one frame each.
        mouse.Position = new Vector2(button.Rect.X + (button.Rect.Width / 2), button.Rect.Y + (button.Rect.Height / 2));
        mouse.Held = true;
        session.Frame();
        mouse.Held = false;
        session.Frame();

        Assert.Contains(Nox2DEngine.DrawList!.Commands.ToArray(), c => c.Text == "已点击 1 次");
        Assert.Empty(session.QuitCodes);
        // Three updates have run so far; these bring the total to the six asked for.
        session.Frame();
        session.Frame();
        session.Frame();
        Assert.Equal([0], session.QuitCodes);
        Assert.Contains("main.lua running", session.Log.Messages);
        Assert.Empty(session.Errors);
    }
}
