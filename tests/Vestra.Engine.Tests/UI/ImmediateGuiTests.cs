/*
 * Runs a component that draws a label in OnGui on a headless runtime, and reads the screen quads
 * back from the last recorded frame.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Tests.Rendering;

namespace Vestra.Engine.Tests.UI;

public class ImmediateGuiTests
{
    [Fact]
    public void A_label_draws_its_text_from_the_top_left_of_its_box_in_its_colour_each_pass()
    {
        using var h = new HeadlessRuntime(640, 360);
        var step = new SceneObject("Gui").AddComponent<LabelStep>();

        h.Runtime.RunFrame();
        var first = Quads(h);
        h.Runtime.RunFrame();
        var second = Quads(h);

        Assert.Equal(1, h.Renderer.Gui.LabelCount);
        Assert.NotEmpty(first);
        // The label is issued again on each frame; equal vertices show that passes do not pile up.
        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v.Position.X, 300f, 500f));
        // The box is 200 high, but 40 pixel text starting at its top must stay within the first
        // 50.
        Assert.All(first, v => Assert.InRange(v.Position.Y, 200f, 250f));
        // The label's green of 0.5 is 127.5 of 255, which rounds to 128.
        Assert.All(first, v => Assert.Equal(new Color32(255, 128, 0, 255), v.Color));

        step.Text = "FPS: 30 640/360";
        h.Runtime.RunFrame();
        Assert.True(Quads(h).Length > first.Length);
    }

    private static ScreenVertex[] Quads(HeadlessRuntime h)
    {
        var frame = h.LastFrame;
        return [.. frame.Draws.Where(d => d.Kind == DrawKind.ScreenQuads).SelectMany(frame.ScreenVerticesOf)];
    }

    private sealed class LabelStep : Component
    {
        public string Text { get; set; } = "FPS: 0";

        protected internal override void OnGui() =>
            EngineRuntime.Current.Renderer.Gui.Label(300f, 200f, 200f, 200f, Text, 40, new Color(1f, 0.5f, 0f, 1f));
    }
}
