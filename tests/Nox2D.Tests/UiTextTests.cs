/*
 * Checks that changing text does not pile up work or memory in the engine canvas. The first test
 * records a single node and replays it straight into a canvas, looking at the cached mesh after
 * each change. The second runs a whole Lua game through TestSession frames and measures allocation
 * after a warm-up.
 */
using Nox2D.Tests.Support;
using Nox2D.Ui;
using Vestra.Engine.Core;

namespace Nox2D.Tests;

/// <summary>What the engine canvas keeps of the interface's texts.</summary>
public class UiTextTests
{
    [Theory]
    [InlineData(UiNodeKind.Text)]
    [InlineData(UiNodeKind.Button)]
    public void A_node_given_a_new_string_each_frame_keeps_one_laid_out_text_and_lays_it_out_again(UiNodeKind kind)
    {
        using var runtime = new EngineRuntime();
        using var canvas = new EngineUiCanvas(runtime.Renderer.Screen);
        var tree = new UiTree();
        var clock = tree.Create(kind);
        (clock.Width, clock.Height) = (200f, 30f);
        var list = new DrawList();

        // Copying gives string objects distinct from the literals, as a script that formats its
        // text each frame would.
        var texts = new[] { "12:00:01", "12:00:02", "12:00:03" }.Select(t => new string(t)).ToArray();
        var meshes = new List<object?>();
        var versions = new List<int>();
        foreach (var text in texts)
        {
            clock.Text = text;
            tree.Record(list);
            list.ReplayInto(canvas);
            var mesh = canvas.Text.FindMesh(clock);
            meshes.Add(mesh);
            versions.Add(mesh?.Version ?? 0);
            // The mesh is found by the node and not by the string; an entry per string would grow
            // with every new text.
            Assert.Null(canvas.Text.FindMesh(text));
        }

        Assert.NotNull(meshes[0]);
        Assert.All(meshes, m => Assert.Same(meshes[0], m));
        // The same mesh with three different versions means the layout was redone in place. The
        // NotNull check is needed too, as a missing mesh would count as version 0.
        Assert.Equal(3, versions.Distinct().Count());
    }

    [Fact]
    public void A_script_that_rewrites_a_label_every_frame_makes_no_garbage_once_its_glyphs_are_in()
    {
        using var session = TestSession.ForMain("""
            local clock = Nox2D.Text { x = 10, y = 10, w = 400, h = 30, text = "" }
            local button = Nox2D.Button { x = 10, y = 50, w = 200, h = 40, text = "" }
            local frames = 0
            Nox2D.OnUpdate(function(dt)
                frames = frames + 1
                clock:SetText(string.format("第 %d 帧 · %.1f 秒", frames, frames * dt))
                button:SetText(frames % 2 == 0 and "开" or "关")
            end)
            """);
        using var canvas = new EngineUiCanvas(session.Runtime.Renderer.Screen);
        // Set before the game starts, so the warm-up frames already draw through this canvas.
        Nox2DEngine.Canvas = canvas;
        session.StartAndRunMain();

        // Every digit has been drawn by frame 30, and the label's buffers have reached their length.
        for (int i = 0; i < 30; i++)
        {
            session.Frame();
        }

        // The counter covers this thread only, which is the one that calls Frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            session.Frame();
        }

        // Read before the assertions, since ToArray and the checks allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(session.Errors);
        // StartAndRunMain runs 1 frame, the loops 30 and 60, which makes 91; at 30 frames a second
        // that is 3.03 seconds, shown as 3.0. This proves the measured frames really changed the
        // label.
        Assert.Contains(Nox2DEngine.DrawList!.Commands.ToArray(), c => c.Text == "第 91 帧 · 3.0 秒");
        Assert.Equal(0, allocated);
    }
}
