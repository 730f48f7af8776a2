/*
 * Checks the UI components on a bare scene tree, with no runtime and no frames run. Tests create
 * objects through Make, add components and query them directly, covering group alpha, rectangle
 * placement, label dirty state, mesh effects and the triangle stream. xUnit creates a new class
 * instance for each test case, so the scene is not shared between them.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;
using Vestra.Engine.Tasks;
using Vestra.Engine.UI;

namespace Vestra.Engine.Tests.UI;

public class UiToolkitTests
{
    /// <summary>
    /// The scheduler's two delegates return a constant 0, as nothing here advances time.
    /// </summary>
    private readonly SceneTree _scene = new(new FrameTaskScheduler(() => 0, () => 0));

    private SceneObject Make(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, _scene);
        if (parent is not null)
        {
            obj.SetParent(parent, keepWorldPose: false);
        }

        return obj;
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_hierarchy_and_disabled_groups_do_not_count()
    {
        var root = Make("Root");
        var child = Make("Child", root);
        var leaf = Make("Leaf", child);
        root.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var middle = child.AddComponent<CanvasGroup>();
        middle.Alpha = 0.5f;

        // The leaf has no group of its own and takes 0.5 × 0.5 from its ancestors. Disabling the
        // middle group makes it count as 1, not 0, which leaves the root's 0.5.
        Assert.Equal(0.25f, CanvasGroup.GetEffectiveAlpha(leaf));
        middle.Enabled = false;
        Assert.Equal(0.5f, CanvasGroup.GetEffectiveAlpha(leaf));
    }

    /// <summary>
    /// NaN needs its own case because Math.Clamp returns NaN unchanged.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Canvas_group_alpha_is_kept_between_0_and_1(float set, float expected)
    {
        var group = Make("G").AddComponent<CanvasGroup>();
        group.Alpha = set;
        Assert.Equal(expected, group.Alpha);
    }

    /// <summary>
    /// Columns are anchor min, anchor max, pivot, anchored position, size delta and the result in a
    /// 200 × 100 parent. Size is the anchor span times the parent size plus the delta, so the
    /// stretched row gives 200 − 20 = 180 by 100 − 20 = 80. The corner is the anchor point plus the
    /// position minus pivot times size: the first row gives 100 + 10 − 50 = 60 and 50 + 20 − 25 =
    /// 45.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> RectCases() => new()
    {
        // Centred anchors and pivot: the size as given, moved by the anchored position.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10f, 20f), new(100f, 50f), new UIRect(60f, 45f, 100f, 50f) },

        // Stretched over the parent with a 10-unit margin all round.
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(-20f, -20f), new UIRect(10f, 10f, 180f, 80f) },

        // Anchored to the top right by its own top right corner.
        { new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-5f, -5f), new(40f, 30f), new UIRect(155f, 65f, 40f, 30f) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rect_transform_places_itself_in_the_parent_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, UIRect expected)
    {
        var rect = Make("R").AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;

        Assert.Equal(expected, rect.GetRect(new UIRect(0f, 0f, 200f, 100f)));
    }

    [Fact]
    public void A_label_is_dirty_after_a_change_and_clean_after_its_mesh_is_rebuilt()
    {
        var label = Make("L").AddComponent<TextLabel>();
        label.ApplyMeshModifiers(new VertexHelper());
        Assert.False(label.IsMeshDirty);

        // Assigning an equal value must leave the label clean, otherwise code that sets the same
        // text each frame would force a rebuild each time.
        label.Text = label.Text;
        label.FontSize = label.FontSize;
        Assert.False(label.IsMeshDirty);

        label.Text = "解压资源";
        Assert.True(label.IsMeshDirty);
        // Rebuilding clears the flag again, so the next check depends on the alignment change
        // alone.
        label.ApplyMeshModifiers(new VertexHelper());
        label.Alignment = TextAnchor.MiddleCenter;
        Assert.True(label.IsMeshDirty);
    }

    [Fact]
    public void Mesh_effects_run_in_component_order_over_the_generated_mesh()
    {
        var obj = Make("L");
        var label = obj.AddComponent<TextLabel>();
        var calls = new List<string>();
        obj.AddComponent(new RecordingEffect("first", calls));
        obj.AddComponent(new RecordingEffect("second", calls));
        var vh = new VertexHelper();
        vh.AddQuad(default, default, default, default);

        label.ApplyMeshModifiers(vh);

        // Both effects see the 4 vertices of the one quad added above, and the order is that of
        // the AddComponent calls.
        Assert.Equal(["first:4", "second:4"], calls);
    }

    [Fact]
    public void The_triangle_stream_repeats_corners_2_and_0()
    {
        var vh = new VertexHelper();
        for (int q = 0; q < 2; q++)
        {
            vh.AddQuad(V(q * 4), V((q * 4) + 1), V((q * 4) + 2), V((q * 4) + 3));
        }

        var stream = new List<UIVertex>();
        vh.GetTriangleStream(stream);

        // Each vertex carries its id in X. A quad becomes triangles 0, 1, 2 and 2, 3, 0, and the
        // second quad repeats that shifted by 4.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], stream.Select(v => (int)v.Position.X));

        static UIVertex V(int id) => new(new Vector3(id, 0f, 0f), default, default);
    }

    [Fact]
    public void The_draw_colour_carries_the_canvas_group_alpha()
    {
        var canvas = Make("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = Make("Image", canvas).AddComponent<Image>();
        image.Color = new Color(1f, 0f, 0f, 0.8f);

        // Only alpha is scaled, 0.8 × 0.5 = 0.4; the colour channels are not premultiplied.
        Assert.Equal(new Color(1f, 0f, 0f, 0.4f), image.GetDrawColor());
        Assert.Same(canvas.GetComponent<Canvas>(), Canvas.Find(image.SceneObject));
    }

    private sealed class RecordingEffect(string name, List<string> calls) : Component, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh) => calls.Add($"{name}:{vh.CurrentVertCount}");
    }
}
