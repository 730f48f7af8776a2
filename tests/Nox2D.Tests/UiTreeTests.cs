/*
 * Exercises the path from UiTree through DrawList to a canvas, without a Lua state or an engine
 * runtime. Tests build nodes, call Record to turn the visible tree into commands, and then inspect
 * the commands or replay them into a canvas that counts or records. Changes to a node show up in
 * the list only after the next Record, while HitTestButton asks the tree directly.
 */
using System.Numerics;
using Nox2D.Ui;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;

namespace Nox2D.Tests;

public class UiTreeTests
{
    [Fact]
    public void The_draw_list_runs_parents_first_then_siblings_by_z_then_by_creation()
    {
        var tree = new UiTree();
        // Positions are relative to the parent: inner ends at x 100 + 10 + 1 = 111 and y 50 + 5 +
        // 1 = 56, which the last command must show.
        var panel = Rect(tree, null, "panel", x: 100, y: 50);
        var top = Rect(tree, panel, "top", x: 10, y: 5, z: 5);
        var first = Rect(tree, panel, "first", x: 1, y: 1);
        var second = Rect(tree, panel, "second", x: 2, y: 2);
        var under = Rect(tree, null, "under", z: -1);
        var inner = Rect(tree, top, "inner", x: 1, y: 1);

        var list = new DrawList();
        tree.Record(list);

        Assert.Equal([under.Id, panel.Id, first.Id, second.Id, top.Id, inner.Id], Ids(list));
        Assert.Equal(new UiRect(111, 56, 10, 10), list[^1].Rect);

        // Z is compared among siblings only. With -2, second moves ahead of first, yet it still
        // follows its parent panel and also under, whose Z is just -1.
        second.Z = -2;
        tree.Record(list);
        Assert.Equal([under.Id, panel.Id, second.Id, first.Id, top.Id, inner.Id], Ids(list));
    }

    [Fact]
    public void A_node_the_canvas_fails_on_is_left_out_and_logged_once_and_the_rest_still_draw()
    {
        var tree = new UiTree();
        Rect(tree, null, "before");
        var bad = tree.Create(UiNodeKind.Text);
        bad.Text = "boom";
        Rect(tree, null, "after");
        var list = new DrawList();
        var canvas = new FailingCanvas("boom");
        var log = new MemoryLogSink();
        // The log is shared by the process, so the sink is removed in the finally block even when
        // a replay throws.
        Log.AddSink(log);
        try
        {
            tree.Record(list);
            list.ReplayInto(canvas);
            list.ReplayInto(canvas);
        }
        finally
        {
            Log.RemoveSink(log);
        }

        // Two rectangles in each of two replays make 4, so the node after the failing one is still
        // drawn. The text fails in both replays but may leave only one error.
        Assert.Equal(4, canvas.Drawn);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("node " + bad.Id + " (Text)", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts successful draws and throws for one chosen text before counting it, so Drawn leaves
    /// the failed call out.
    /// </summary>
    private sealed class FailingCanvas(string failOn) : IUiCanvas
    {
        public int Drawn { get; private set; }

        public void FillRect(UiRect rect, Color color) => Drawn++;

        public void DrawImage(UiImage image, UiRect rect, Color tint) => Drawn++;

        public void DrawText(object owner, ReadOnlySpan<char> text, UiRect box, float fontSize, Color color, UiTextAlign align)
        {
            if (text.SequenceEqual(failOn))
            {
                throw new OverflowException("the glyph does not fit");
            }

            Drawn++;
        }

        public void DrawNativeTexture(nint textureHandle, UiRect rect, Color tint) => Drawn++;
    }

    [Fact]
    public void A_hidden_node_hides_its_subtree_and_a_destroyed_one_is_gone()
    {
        var tree = new UiTree();
        var panel = Rect(tree, null, "panel");
        var child = Rect(tree, panel, "child");
        var other = Rect(tree, null, "other");
        var list = new DrawList();

        panel.Visible = false;
        tree.Record(list);
        Assert.Equal([other.Id], Ids(list));
        // The child's own flag was not touched; VisibleInTree is false because of its hidden
        // parent.
        Assert.False(child.VisibleInTree);

        // Shown again before it is destroyed, so that its absence from the next list is due to
        // Destroy and not to hiding.
        panel.Visible = true;
        tree.Destroy(panel);
        tree.Record(list);
        Assert.Equal([other.Id], Ids(list));
        Assert.Null(tree.Find(child.Id));
        Assert.True(child.IsDestroyed);
        // Destroying the panel took its child along, which leaves only other.
        Assert.Equal(1, tree.Count);
    }

    [Fact]
    public void Each_kind_records_its_commands()
    {
        var tree = new UiTree();
        var button = tree.Create(UiNodeKind.Button);
        button.Width = 200;
        button.Height = 60;
        button.Text = "开始游戏";
        button.TextColor = Color.Black;
        var label = tree.Create(UiNodeKind.Text);
        label.Text = "标题";
        label.Align = UiTextAlign.Right;
        var image = tree.Create(UiNodeKind.Image);
        // No width or height is set on this node, so the recorded rectangle takes the image's own
        // 64 by 32.
        image.Image = new UiImage("/game/badge.png", 64, 32);
        var noImage = tree.Create(UiNodeKind.Image);

        var list = new DrawList();
        tree.Record(list);

        // Collection also fixes the count at four: the button gives a background and then its
        // centred text, the label and the image give one command each, and the node without an
        // image gives none.
        Assert.Collection(
            list.Commands.ToArray(),
            c => Assert.Equal((DrawCommandKind.FillRect, button.Id), (c.Kind, c.NodeId)),
            c => Assert.Equal((DrawCommandKind.Text, "开始游戏", UiTextAlign.Center, Color.Black), (c.Kind, c.Text, c.Align, c.Color)),
            c => Assert.Equal((DrawCommandKind.Text, "标题", UiTextAlign.Right), (c.Kind, c.Text, c.Align)),
            c => Assert.Equal((DrawCommandKind.Image, new UiRect(0, 0, 64, 32)), (c.Kind, c.Rect)));
        Assert.DoesNotContain(list.Commands.ToArray(), c => c.NodeId == noImage.Id);
    }

    [Fact]
    public void Replay_draws_every_command_into_the_canvas_in_order_and_a_new_frame_starts_empty()
    {
        var tree = new UiTree();
        Rect(tree, null, "a");
        var text = tree.Create(UiNodeKind.Text);
        text.Text = "你好";
        var list = new DrawList();
        tree.Record(list);

        var canvas = new RecordingUiCanvas();
        list.ReplayInto(canvas);
        Assert.Equal(
            list.Commands.ToArray().Select(c => (c.Kind, c.Rect, c.Color, c.Text)),
            canvas.Calls.Select(c => (c.Kind, c.Rect, c.Color, c.Text)));

        tree.Destroy(text);
        tree.Record(list);
        // Only the rectangle is left. Had Record appended to the old commands, the count would be
        // 3.
        Assert.Equal(1, list.Count);
    }

    /// <summary>
    /// The buttons overlap between 50 and 100 on both axes. At (60, 60) the Z values are equal, so
    /// the later one wins, until low gets Z 1. The cover lies above both but is not a button, and
    /// the hidden button has the highest Z but is not visible; neither may take the click.
    /// </summary>
    [Fact]
    public void Clicks_reach_the_topmost_visible_button_under_the_pointer()
    {
        var tree = new UiTree();
        var low = Button(tree, null, 0, 0, 100, 100);
        var high = Button(tree, null, 50, 50, 100, 100);
        var panel = Rect(tree, null, "cover", z: 10);
        panel.Width = 1000;
        panel.Height = 1000;
        var hidden = Button(tree, null, 0, 0, 1000, 1000);
        hidden.Z = 20;
        hidden.Visible = false;

        Assert.Same(high, tree.HitTestButton(new Vector2(60, 60)));
        Assert.Same(low, tree.HitTestButton(new Vector2(10, 10)));
        // x 151 is past the right edge of high at 150, so only the cover and the hidden button lie
        // here.
        Assert.Null(tree.HitTestButton(new Vector2(151, 10)));

        low.Z = 1;
        Assert.Same(low, tree.HitTestButton(new Vector2(60, 60)));
    }

    /// <summary>
    /// Makes a 10 by 10 rectangle that records a single command; the name is stored in Text but is
    /// not drawn for this kind.
    /// </summary>
    private static UiNode Rect(UiTree tree, UiNode? parent, string name, float x = 0, float y = 0, int z = 0)
    {
        var node = tree.Create(UiNodeKind.Rect, parent);
        node.X = x;
        node.Y = y;
        node.Width = 10;
        node.Height = 10;
        node.Z = z;
        node.Text = name;
        return node;
    }

    private static UiNode Button(UiTree tree, UiNode? parent, float x, float y, float w, float h)
    {
        var node = tree.Create(UiNodeKind.Button, parent);
        (node.X, node.Y, node.Width, node.Height) = (x, y, w, h);
        return node;
    }

    /// <summary>
    /// Gives one id per command, so a node that records two commands would appear twice.
    /// </summary>
    private static int[] Ids(DrawList list) => list.Commands.ToArray().Select(c => c.NodeId).ToArray();
}
