/*
 * Checks that the canvas ties a laid-out text to its node and not to the string, so a label that
 * changes each frame does not pile up meshes. The same node is recorded and replayed three times
 * with different texts.
 */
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
            // Looking up by the string must find nothing.
            Assert.Null(canvas.Text.FindMesh(text));
        }

        Assert.NotNull(meshes[0]);
        Assert.All(meshes, m => Assert.Same(meshes[0], m));
        // One mesh with three versions means each new text was laid out again in place.
        Assert.Equal(3, versions.Distinct().Count());
    }
}
