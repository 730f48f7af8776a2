/*
 * Checks layout without Lua or a running engine: each test builds a UiTree, sets the screen size,
 * records it into a DrawList and compares the recorded rectangles, which are in screen pixels with
 * y growing downwards. Parents are recorded before their children, so list indexes follow the
 * tree.
 */
using System.Numerics;
using Nox2D.Ui;

namespace Nox2D.Tests;

/// <summary>Anchors, pivots and the reference resolution of the 2D interface.</summary>
public class UiAnchorTests
{
    /// <summary>
    /// With equal anchors, the position is anchor point plus offset minus pivot times size: in the
    /// second row x = 800 - 10 - 100 = 690. With anchors apart, the size is added to the span
    /// between them: in the last row 2400 - 40 = 2360.
    /// </summary>
    [Theory]
    // anchor min x, y; max x, y; pivot x, y; x, y, w, h; screen w, h; expected screen rect
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 800f, 600f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 800f, 600f, 690f, 540f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 800f, 600f, 350f, 275f, 100f, 50f)]
    [InlineData(0f, 1f, 1f, 1f, 0f, 1f, 0f, 0f, 0f, 80f, 800f, 600f, 0f, 520f, 800f, 80f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 20f, 20f, -40f, -40f, 2400f, 1080f, 20f, 20f, 2360f, 1040f)]
    public void A_node_sits_on_its_anchor_by_its_pivot_or_stretches_between_its_anchors(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float x, float y, float w, float h,
        float screenW, float screenH, float ex, float ey, float ew, float eh)
    {
        var tree = new UiTree();
        tree.SetScreen(screenW, screenH);
        var node = tree.Create(UiNodeKind.Rect);
        (node.X, node.Y, node.Width, node.Height) = (x, y, w, h);
        node.AnchorMin = new Vector2(minX, minY);
        node.AnchorMax = new Vector2(maxX, maxY);
        node.Pivot = new Vector2(pivotX, pivotY);

        var list = new DrawList();
        tree.Record(list);

        Assert.Equal(new UiRect(ex, ey, ew, eh), list[0].Rect);
    }

    /// <summary>
    /// The scale is the smaller of the two screen ratios: 2400/1280 = 1.875 and 1080/720 = 1.5 give
    /// 1.5. The layout size is the screen divided by it, 1600 by 720, so the spare width goes to
    /// the anchors.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 1f, 1280f, 720f)]
    [InlineData(2400f, 1080f, 1.5f, 1600f, 720f)]
    [InlineData(800f, 600f, 0.625f, 1280f, 960f)]
    [InlineData(960f, 540f, 0.75f, 1280f, 720f)]
    public void A_reference_resolution_scales_the_interface_to_fit_and_gives_the_anchors_the_rest(float screenW, float screenH, float scale, float unitsW, float unitsH)
    {
        var tree = new UiTree();
        tree.SetReference(1280f, 720f);
        tree.SetScreen(screenW, screenH);
        var corner = tree.Create(UiNodeKind.Button);
        (corner.X, corner.Y, corner.Width, corner.Height, corner.FontSize) = (-20f, -20f, 200f, 60f, 24f);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;

        var list = new DrawList();
        tree.Record(list);

        Assert.Equal(scale, tree.Scale);
        Assert.Equal((unitsW, unitsH), tree.LayoutSize);
        // The button's far corner sits 20 units inside the screen's, so its near corner is 20 +
        // 200 = 220 and 20 + 60 = 80 units in.
        Assert.Equal(new UiRect(screenW - (220f * scale), screenH - (80f * scale), 200f * scale, 60f * scale), list[0].Rect);
        Assert.Equal(24f * scale, list[1].FontSize);

        // Clicks land where the node is drawn, in screen pixels.
        Assert.Same(corner, tree.HitTestButton(new Vector2(screenW - (100f * scale), screenH - (50f * scale))));
        // Ten units in from the corner falls in the 20-unit margin, outside the button.
        Assert.Null(tree.HitTestButton(new Vector2(screenW - (10f * scale), screenH - (10f * scale))));
    }

    [Fact]
    public void A_child_is_anchored_in_its_parent()
    {
        var tree = new UiTree();
        tree.SetScreen(1000f, 500f);
        var panel = tree.Create(UiNodeKind.Rect);
        (panel.X, panel.Y, panel.Width, panel.Height) = (100f, 100f, 400f, 200f);
        var badge = tree.Create(UiNodeKind.Rect, panel);
        (badge.Width, badge.Height) = (40f, 40f);
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = new Vector2(1f, 0f);

        var list = new DrawList();
        tree.Record(list);

        // The badge hangs from the panel's top right corner: x = 100 + 400 - 40 = 460.
        Assert.Equal(new UiRect(460f, 100f, 40f, 40f), list[1].Rect);
    }
}
