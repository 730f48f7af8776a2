/*
 * Checks the text effects that rewrite a label's mesh: TextSpacing shifts characters along their
 * line and FontGradient recolours vertices by height. Most tests bypass drawing: the Label helper
 * pairs a label with a hand-built mesh of known coordinates, an effect is added to the label's
 * object, and ApplyMeshModifiers runs it over that mesh. The last test draws a real label under a
 * canvas and reads the vertices back from the headless device. It places Probe components around
 * the effects to see when and in what order they run.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.UI;
using Vestra.Host.Effects;

namespace Vestra.Host.Tests.Effects;

public sealed class TextEffectTests : IDisposable
{
    private readonly TimedScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A label whose mesh has one quad per character of <paramref name="text"/>, quad q spanning x = 10q to 10q + 8 and y = 0 to 20.</summary>
    private static (TextLabel Label, VertexHelper Mesh) Label(string text, int quads = -1)
    {
        var label = new SceneObject("Label").AddComponent<TextLabel>();
        label.Text = text;
        var vh = new VertexHelper();
        for (int q = 0; q < (quads < 0 ? text.Length : quads); q++)
        {
            float x = q * 10f;
            // Corners go bottom left, top left, top right, bottom right. So vertex 4q is the
            // quad's lower left corner, 4q + 1 lies above it, and 4q + 3 is the lower right, which
            // the index arithmetic in the tests relies on.
            vh.AddQuad(V(x, 0f), V(x, 20f), V(x + 8f, 20f), V(x + 8f, 0f));
        }

        return (label, vh);

        // The colour is deliberately neither black, white nor opaque, so a vertex the gradient
        // failed to replace would show up in the colour checks.
        static UIVertex V(float x, float y) => new(new Vector3(x, y, 0f), new Color32(10, 20, 30, 40), Vector2.Zero);
    }

    private static float[] QuadLefts(VertexHelper vh) =>
        Enumerable.Range(0, vh.QuadCount).Select(q => vh.GetVertex(q * 4).Position.X).ToArray();

    /// <summary>
    /// Expected values are left edges after the shift. For "abc" with spacing 2 the quads start at
    /// 0, 10 and 20 and move by 0, 2 and 4, giving 0, 12 and 24. The count restarts after each line
    /// feed, and an empty line's line feed is itself character 0 of its line: in "a\n\nbc" the quad
    /// at 20 stays put.
    /// </summary>
    public static TheoryData<string, float, float[]> SpacingCases() => new()
    {
        { "abc", 2f, [0f, 12f, 24f] },
        { "abc", 0f, [0f, 10f, 20f] },
        { "abc", -3f, [0f, 7f, 14f] },

        // The line feed's quad (stream 12 to 17) is the first line's third; the second line starts at stream 18.
        { "ab\ncd", 2f, [0f, 12f, 24f, 30f, 42f] },
        { "a\n\nbc", 5f, [0f, 15f, 20f, 30f, 45f] },
    };

    [Theory]
    [MemberData(nameof(SpacingCases))]
    public void Spacing_moves_the_kth_character_of_every_line_right_by_k_times_the_spacing(string text, float spacing, float[] lefts)
    {
        var (label, vh) = Label(text);
        // The component goes on the label's own object, since that is where ApplyMeshModifiers
        // picks it up.
        label.SceneObject.AddComponent<TextSpacing>()._textSpacing = spacing;

        label.ApplyMeshModifiers(vh);

        Assert.Equal(lefts, QuadLefts(vh));
        for (int q = 0; q < vh.QuadCount; q++)
        {
            // Every corner of a quad moves alike; heights stay.
            Assert.Equal(vh.GetVertex(q * 4).Position.X + 8f, vh.GetVertex((q * 4) + 3).Position.X);
            Assert.Equal(20f, vh.GetVertex((q * 4) + 1).Position.Y);
        }
    }

    [Fact]
    public void Spacing_skips_characters_beyond_the_mesh_and_without_a_text_component_logs_and_leaves_the_mesh()
    {
        var (label, vh) = Label("abcdef", quads: 2);
        // Spacing is left at its default of 1, so the second quad moves from 10 to 11. Four of the
        // six characters have no quad, and the effect must not index past the two that exist.
        label.SceneObject.AddComponent<TextSpacing>();
        label.ApplyMeshModifiers(vh);
        Assert.Equal([0f, 11f], QuadLefts(vh));

        var image = new SceneObject("NoText").AddComponent<Image>();
        image.SceneObject.AddComponent<TextSpacing>();
        var (_, other) = Label("ab");
        image.ApplyMeshModifiers(other);
        // The second call shows that the error is logged on every application, not just the first,
        // hence the count of 2.
        image.ApplyMeshModifiers(other);

        Assert.Equal([0f, 10f], QuadLefts(other));
        Assert.Equal(2, _scene.CountErrors("Missing Text component"));
    }

    [Fact]
    public void The_default_gradient_runs_from_black_at_the_bottom_to_white_at_the_top_replacing_the_labels_colour()
    {
        var (label, vh) = Label("ab");
        // Lowers the first quad's top left corner to y = 10, halfway up the 0 to 20 range, to
        // sample the middle of the gradient.
        vh.SetVertex(1, vh.GetVertex(1) with { Position = new Vector3(0f, 10f, 0f) });
        label.SceneObject.AddComponent<FontGradient>();

        label.ApplyMeshModifiers(vh);

        Assert.Equal(new Color32(0, 0, 0, 255), vh.GetVertex(0).Color);
        // Halfway from 0 to 255 is 127.5, which ends up as 127. Alpha is 255 although the mesh was
        // built with 40, because the gradient replaces the colour instead of tinting it.
        Assert.Equal(new Color32(127, 127, 127, 255), vh.GetVertex(1).Color);
        Assert.Equal(new Color32(255, 255, 255, 255), vh.GetVertex(2).Color);
        // Vertex 6 is the second quad's top right corner, so the same height gives the same colour
        // in every quad of the mesh.
        Assert.Equal(new Color32(255, 255, 255, 255), vh.GetVertex(6).Color);
    }

    [Fact]
    public void A_top_colour_of_alpha_0_fades_the_text_out_toward_the_top()
    {
        var (label, vh) = Label("a");
        // The label's own half alpha must not leak into the result: the bottom corner below still
        // expects 255, straight from bottomColor.
        label.Color = new Color(1f, 1f, 1f, 0.5f);
        var gradient = label.SceneObject.AddComponent<FontGradient>();
        gradient.topColor = new Color32(255, 0, 0, 0);
        gradient.bottomColor = new Color32(255, 0, 0, 255);

        label.ApplyMeshModifiers(vh);

        Assert.Equal(255, vh.GetVertex(0).Color.A);
        Assert.Equal(0, vh.GetVertex(1).Color.A);
    }

    [Fact]
    public void A_label_of_one_height_takes_the_top_colour()
    {
        var label = new SceneObject("Flat").AddComponent<TextLabel>();
        var vh = new VertexHelper();
        // Four default vertices give a mesh of zero height, where a position between bottom and
        // top would mean dividing by zero; the expected outcome is the top colour.
        vh.AddQuad(default, default, default, default);
        label.SceneObject.AddComponent<FontGradient>().topColor = new Color32(1, 2, 3, 4);

        label.ApplyMeshModifiers(vh);

        Assert.Equal(new Color32(1, 2, 3, 4), vh.GetVertex(3).Color);
    }

    [Fact]
    public void A_drawn_label_is_rebuilt_through_its_effects_in_component_order_only_when_it_changes()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiScreenRenderer>();
        var obj = new SceneObject("Title");
        obj.SetParent(canvas, keepWorldPose: false);
        obj.AddComponent<RectTransform>();
        var label = obj.AddComponent<TextLabel>();
        label.Text = "AB\nCD";
        label.FontSize = 24;
        _scene.Frame(0.1f);
        // Taken before any effect exists, as the baseline that the shifted positions are compared
        // with.
        var plain = LabelVertices();

        var calls = new List<string>();
        // The order of these four additions is the order in which the modifiers run, so the two
        // probes bracket the real effects.
        obj.AddComponent(new Probe("first", calls));
        obj.AddComponent<TextSpacing>()._textSpacing = 7f;
        obj.AddComponent<FontGradient>();
        obj.AddComponent(new Probe("last", calls));
        label.SetMeshDirty();
        // Two frames follow a single dirty mark; a rebuild on every frame would leave four entries
        // in calls instead of two.
        _scene.Frames(0.1f, 0.1f);
        var spaced = LabelVertices();

        // Rebuilt once for the change, not every frame; each effect saw one quad per character.
        Assert.Equal(["first:5", "last:5"], calls);
        Assert.Equal(plain.Length, spaced.Length);
        for (int i = 0; i < plain.Length; i++)
        {
            // The quads of "AB\nCD" are A, B, line feed, C, D, numbered 0 to 4. A and C are first
            // in their line, B and D second, and the line feed third, so it moves by 14.
            int characterInLine = (i / 4) switch { 0 or 3 => 0, 1 or 4 => 1, _ => 2 };
            Assert.Equal(plain[i].Position.X + (7f * characterInLine), spaced[i].Position.X, 3);
        }

        // The gradient spans the whole text's ink, whichever glyph reaches lowest: the top line is white
        // at its top, the bottom line darker, and the extremes are the two colours exactly.
        var colours = spaced.Select(v => v.Color.R).ToArray();
        Assert.Contains((byte)0, colours);
        Assert.Contains((byte)255, colours);
        // The first four vertices are the quad of "A"; skipping 16 leaves quad 4, the "D" on the
        // bottom line.
        Assert.True(spaced.Take(4).Max(v => v.Color.R) > spaced.Skip(16).Max(v => v.Color.R));

        // No SetMeshDirty here: changing the text has to trigger the rebuild by itself, now with
        // two quads.
        label.Text = "AB";
        _scene.Frame(0.1f);
        Assert.Equal(["first:5", "last:5", "first:2", "last:2"], calls);
    }

    /// <summary>
    /// Takes the last screen-quad draw of the latest frame, so a frame must have run since the
    /// change under test.
    /// </summary>
    private ScreenVertex[] LabelVertices()
    {
        var frame = _scene.Device.LastFrame;
        var draw = frame.Draws.Last(d => d.Kind == DrawKind.ScreenQuads);
        return [.. frame.ScreenVerticesOf(draw)];
    }

    /// <summary>
    /// Records its name and the quad count it was handed, without touching the mesh, so it cannot
    /// disturb the effects around it.
    /// </summary>
    private sealed class Probe(string name, List<string> calls) : Component, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh) => calls.Add(name + ":" + vh.QuadCount);
    }
}
