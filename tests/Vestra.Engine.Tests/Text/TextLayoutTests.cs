/*
 * Lays out short texts with TextLayout.Build and checks the resulting TextMesh: its quads,
 * indices, texture coordinates, line positions and the mapping between characters and quads. Xunit
 * makes a new instance of the class for each test, so each starts with its own rasterizer, atlas
 * and empty mesh. Build draws on the atlas for glyphs and writes into the mesh, replacing what was
 * there; a test that compares two layouts therefore copies the vertices between the calls.
 * Expected positions are worked out again from the atlas's metrics, bearings and advances instead
 * of being fixed numbers, so the pixel size asked of the atlas must match the one given to Build.
 */
using System.Numerics;
using System.Text;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Text;

namespace Vestra.Engine.Tests.Text;

public sealed class TextLayoutTests : IDisposable
{
    private const string Sample = "Vestra 你好，世界";

    private readonly GlyphRasterizer _rasterizer = TestFonts.OpenShipped();
    private readonly GlyphAtlas _atlas;
    private readonly TextMesh _mesh = new();

    /// <summary>
    /// The atlas is made here because a field initialiser cannot use another instance field;
    /// initialisers run first, so the rasterizer already exists.
    /// </summary>
    public TextLayoutTests() => _atlas = new GlyphAtlas(_rasterizer);

    public void Dispose() => _rasterizer.Dispose();

    private static TextLayoutSettings Size24 => new() { PixelSize = 24 };

    [Fact]
    public void Each_visible_character_gets_one_quad_of_four_vertices_and_six_indices()
    {
        TextLayout.Build(Sample, _atlas, Size24, _mesh);

        // The sample has 12 chars, one of them a space, which leaves 11 quads, 44 vertices and 66
        // indices.
        Assert.Equal(11, _mesh.QuadCount);
        Assert.Equal((44, 66), (_mesh.Vertices.Length, _mesh.Indices.Length));
        for (var q = 0; q < _mesh.QuadCount; q++)
        {
            // Two triangles share the diagonal from corner 0 to corner 2: quad 1 has vertices 4 to
            // 7 and indices 4, 5, 6, 6, 7, 4.
            var first = (ushort)(q * 4);
            Assert.Equal([first, (ushort)(first + 1), (ushort)(first + 2), (ushort)(first + 2), (ushort)(first + 3), first], _mesh.Indices.Slice(q * 6, 6).ToArray());
        }

        Assert.Equal((Sample.Length, 1, 0), (_mesh.CharacterCount, _mesh.LineCount, _mesh.MissingGlyphCount));
    }

    [Fact]
    public void Characters_and_quads_map_both_ways_and_whitespace_has_no_quad()
    {
        TextLayout.Build(Sample, _atlas, Size24, _mesh);

        // The space at index 6 maps to -1, and from there on a quad's index is one less than its
        // character's, so quad 6 belongs to character 7.
        int[] expected = [0, 1, 2, 3, 4, 5, -1, 6, 7, 8, 9, 10];
        Assert.Equal(expected, Enumerable.Range(0, Sample.Length).Select(_mesh.GetQuadIndex));
        Assert.Equal(7, _mesh.GetCharacterIndex(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => _mesh.GetQuadIndex(Sample.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => _mesh.GetCharacterIndex(11));
    }

    [Fact]
    public void Quads_sit_on_the_pen_and_the_baseline_and_sample_their_glyph()
    {
        TextLayout.Build(Sample, _atlas, Size24, _mesh);

        // The top of the box is y = 0 and y grows upward, so the first baseline lies at minus the
        // rounded ascent.
        var baseline = -MathF.Round(_atlas.GetFontMetrics(24).Ascent);
        var pen = 0f;
        var quad = 0;
        foreach (var rune in Sample.EnumerateRunes())
        {
            Assert.True(_atlas.TryGetGlyph(rune, 24, out var glyph));
            if (!Rune.IsWhiteSpace(rune))
            {
                var rect = glyph.Rect;
                // Only the drawn position is rounded. The pen itself keeps its fraction, so
                // rounding errors do not add up along the line.
                var left = MathF.Round(pen) + glyph.BearingX;
                var top = baseline + glyph.BearingY;
                // Corners run top left, top right, bottom right, bottom left. Texel rows count
                // downward while y counts upward, so the rect's smaller Y goes with the upper
                // corners.
                Vector2[] corners = [new(left, top), new(left + rect.Width, top), new(left + rect.Width, top - rect.Height), new(left, top - rect.Height)];
                Vector2[] texels = [new(rect.X, rect.Y), new(rect.Right, rect.Y), new(rect.Right, rect.Bottom), new(rect.X, rect.Bottom)];
                var vertices = QuadVertices(quad++);
                Assert.Equal(corners, vertices.Select(v => v.Position));
                // Texture coordinates are fractions of the atlas size; multiplying back can miss
                // the whole texel by a float error, hence the rounding.
                Assert.Equal(texels, vertices.Select(v => v.Uv * new Vector2(_atlas.Width, _atlas.Height)).Select(Round));
            }

            pen += glyph.Advance;
        }

        Assert.Equal(pen, _mesh.Size.X);
    }

    [Fact]
    public void Y_grows_upward_from_a_box_whose_top_edge_is_y_zero()
    {
        TextLayout.Build("你好Hg", _atlas, Size24, _mesh);

        var metrics = _atlas.GetFontMetrics(24);
        foreach (var vertex in _mesh.Vertices)
        {
            // One line must fit in its line height; the slack of 1 above and 2 below leaves room
            // for rounding and the glyphs' borders.
            Assert.InRange(vertex.Position.Y, -metrics.LineHeight - 2, 1);
        }

        for (var q = 0; q < _mesh.QuadCount; q++)
        {
            var v = QuadVertices(q);
            Assert.True(v[0].Position.Y > v[3].Position.Y && v[1].Position.X > v[0].Position.X);
        }
    }

    [Theory]
    [InlineData(TextAlignment.Left, 300f)]
    [InlineData(TextAlignment.Center, 300f)]
    [InlineData(TextAlignment.Right, 300f)]
    [InlineData(TextAlignment.Center, 0f)]
    [InlineData(TextAlignment.Right, 0f)]
    public void Each_line_is_aligned_within_the_width_on_its_own(TextAlignment alignment, float width)
    {
        const string text = "你好世界ab\n你";
        TextLayout.Build(text, _atlas, Size24 with { Alignment = alignment, Width = width }, _mesh);

        // The second 你 is at index 7, after six characters and the line feed. The first line is
        // the longer one, so Size.X gives its width.
        var first = LineOrigin(0, '你');
        var second = LineOrigin(7, '你');
        var firstWidth = _mesh.Size.X;
        var secondWidth = _atlas.GetGlyph(new Rune('你'), 24).Advance;
        float Expected(float lineWidth) => alignment switch
        {
            TextAlignment.Center => MathF.Round((width - lineWidth) / 2),
            TextAlignment.Right => MathF.Round(width - lineWidth),
            _ => 0f,
        };

        Assert.Equal(Expected(firstWidth), first);
        Assert.Equal(Expected(secondWidth), second);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void Line_feeds_start_lines_one_line_advance_lower_at_the_left(float lineSpacing)
    {
        TextLayout.Build("你\n你\n你", _atlas, Size24 with { LineSpacing = lineSpacing }, _mesh);

        var advance = MathF.Round(_atlas.GetFontMetrics(24).LineHeight * lineSpacing);
        Assert.Equal((3, 3), (_mesh.QuadCount, _mesh.LineCount));
        for (var q = 0; q < 3; q++)
        {
            Assert.Equal(QuadVertices(0)[0].Position - new Vector2(0, q * advance), QuadVertices(q)[0].Position);
        }

        Assert.Equal(3 * advance, _mesh.Size.Y);
        Assert.Equal([0, -1, 1, -1, 2], Enumerable.Range(0, 5).Select(_mesh.GetQuadIndex));
    }

    [Fact]
    public void Letter_spacing_widens_each_gap_of_a_line_but_leaves_each_first_character()
    {
        TextLayout.Build("你你你\n你你", _atlas, Size24, _mesh);
        var plain = _mesh.Vertices.ToArray();

        TextLayout.Build("你你你\n你你", _atlas, Size24 with { LetterSpacing = 5f }, _mesh);

        // A character moves by 5 for each one before it on its own line, so the count starts again
        // at 0 after the line feed.
        float[] shifts = [0, 5, 10, 0, 5];
        for (var q = 0; q < 5; q++)
        {
            Assert.Equal(plain[q * 4].Position.X + shifts[q], _mesh.Vertices[q * 4].Position.X);
        }
    }

    [Fact]
    public void A_surrogate_pair_is_one_character_with_one_quad()
    {
        const string text = "a\U0001F600b";
        TextLayout.Build(text, _atlas, Size24, _mesh);

        Assert.Equal(3, _mesh.QuadCount);
        // The pair takes up indices 1 and 2, which both give quad 1. The b therefore has quad 2
        // but character index 3.
        Assert.Equal([0, 1, 1, 2], Enumerable.Range(0, text.Length).Select(_mesh.GetQuadIndex));
        Assert.Equal(3, _mesh.GetCharacterIndex(2));
        Assert.True(_atlas.TryGetGlyph(new Rune(0x1F600), 24, out _));
    }

    [Fact]
    public void A_lone_surrogate_is_drawn_as_the_replacement_character()
    {
        TextLayout.Build("a\uD800b", _atlas, Size24, _mesh);

        Assert.Equal(3, _mesh.QuadCount);
        Assert.True(_atlas.TryGetGlyph(Rune.ReplacementChar, 24, out _));
    }

    [Fact]
    public void A_missing_glyph_keeps_its_quad_showing_the_fonts_missing_glyph_and_is_counted()
    {
        // Hangul is outside the shipped font's subset.
        TextLayout.Build("a한b", _atlas, Size24, _mesh);

        Assert.Equal((3, 1), (_mesh.QuadCount, _mesh.MissingGlyphCount));
        // Quad 1 belongs to the Hangul character; a positive width and height show that it was not
        // collapsed to a point.
        var box = QuadVertices(1);
        Assert.True(box[1].Position.X > box[0].Position.X && box[0].Position.Y > box[3].Position.Y);
    }

    [Fact]
    public void With_a_quad_for_every_character_quad_index_is_character_index()
    {
        const string text = "ab c\nd\te\U0001F600";
        TextLayout.Build(text, _atlas, Size24, _mesh);
        var visible = _mesh.Vertices.ToArray();

        TextLayout.Build(text, _atlas, Size24 with { QuadForEveryCharacter = true }, _mesh);

        Assert.Equal(text.Length, _mesh.QuadCount);
        for (var i = 0; i < text.Length; i++)
        {
            Assert.Equal((i, i), (_mesh.GetQuadIndex(i), _mesh.GetCharacterIndex(i)));
        }

        // These are the space, the line feed, the tab and the low surrogate. The high surrogate at
        // index 8 carries the emoji's quad.
        int[] empty = [2, 4, 6, 9];
        foreach (var q in empty)
        {
            // Four equal corners make triangles with no area, so the quad keeps its place in the
            // numbering but draws nothing.
            Assert.Single(QuadVertices(q).Select(v => v.Position).Distinct());
        }

        // The drawn quads are where they are without the empty ones.
        var drawn = Enumerable.Range(0, text.Length).Except(empty).SelectMany(q => QuadVertices(q)).Select(v => v.Position);
        Assert.Equal(visible.Select(v => v.Position), drawn);
    }

    [Fact]
    public void Every_vertex_has_the_colour()
    {
        var color = new Color32(10, 20, 30, 40);

        // The space and the line feed get empty quads in this mode, so their vertices are checked
        // for the colour too.
        TextLayout.Build("你 好\n", _atlas, Size24 with { Color = color, QuadForEveryCharacter = true }, _mesh);

        Assert.All(_mesh.Vertices.ToArray(), v => Assert.Equal(color, v.Color));
    }

    [Fact]
    public void Laying_out_again_replaces_the_previous_text_entirely()
    {
        TextLayout.Build("你好，世界 Vestra Vestra", _atlas, Size24, _mesh);
        var version = _mesh.Version;

        TextLayout.Build("a b", _atlas, Size24 with { PixelSize = 30 }, _mesh);

        Assert.Equal((2, 3, 1), (_mesh.QuadCount, _mesh.CharacterCount, _mesh.LineCount));
        Assert.Equal([0, -1, 1], Enumerable.Range(0, 3).Select(_mesh.GetQuadIndex));
        // Index 3 was valid for the longer first text, so this fails if the old character map is
        // left behind.
        Assert.Throws<ArgumentOutOfRangeException>(() => _mesh.GetQuadIndex(3));
        Assert.Equal(version + 1, _mesh.Version);
    }

    [Fact]
    public void Texture_coordinates_fit_the_atlas_size_after_it_grew_during_the_layout()
    {
        // The 24 characters cannot fit in 32 by 32 texels, so the atlas has to grow while Build is
        // running. Coordinates worked out against an earlier size would point at the wrong texels
        // once multiplied by the final one.
        var atlas = new GlyphAtlas(_rasterizer, initialSize: 32);
        const string text = "春夏秋冬东南西北上下左右天地人和山水日月风云雷电";

        TextLayout.Build(text, atlas, Size24, _mesh);

        Assert.True(atlas.Width > 32);
        Assert.True(_mesh.IsCurrentFor(atlas));
        var quad = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            atlas.TryGetGlyph(rune, 24, out var glyph);
            var topLeft = QuadVertices(quad++)[0].Uv * new Vector2(atlas.Width, atlas.Height);
            Assert.Equal(new Vector2(glyph.Rect.X, glyph.Rect.Y), Round(topLeft));
        }

        // More glyphs go into the atlas without another Build, so the mesh has to report that its
        // coordinates no longer match.
        foreach (var rune in "你好世界，。！？一二三四五六七八九十百千万亿".EnumerateRunes())
        {
            atlas.GetGlyph(rune, 40);
        }

        Assert.False(_mesh.IsCurrentFor(atlas));
    }

    [Fact]
    public void An_empty_text_is_one_empty_line()
    {
        TextLayout.Build("", _atlas, Size24, _mesh);

        Assert.Equal((0, 1, 0f), (_mesh.QuadCount, _mesh.LineCount, _mesh.Size.X));
    }

    [Fact]
    public void A_text_longer_than_a_mesh_can_index_is_refused()
    {
        // Indices are ushort and a quad takes four vertices, so no more than 65536 / 4 = 16384
        // quads can be addressed. Each a needs a quad, which puts this text one over the mesh's
        // own limit.
        var text = new string('a', TextMesh.MaxQuads + 1);

        Assert.Throws<ArgumentException>(() => TextLayout.Build(text, _atlas, Size24, _mesh));
    }

    /// <summary>
    /// Copies the four vertices, because a span cannot be passed to the LINQ calls of the tests.
    /// </summary>
    private TextVertex[] QuadVertices(int quad) => _mesh.Vertices.Slice(quad * 4, 4).ToArray();

    // Where the pen stood for the character at a text index: its quad's left edge less the bearing.
    private float LineOrigin(int characterIndex, char character)
    {
        var glyph = _atlas.GetGlyph(new Rune(character), 24);
        return QuadVertices(_mesh.GetQuadIndex(characterIndex))[0].Position.X - glyph.BearingX;
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
