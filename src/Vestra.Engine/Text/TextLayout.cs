using System.Globalization;
using System.Numerics;
using System.Text;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Text;

/// <summary>
/// Lays a text out into a <see cref="TextMesh"/>, rasterising new glyphs into the atlas on the way.
/// </summary>
/// <remarks>
/// <para>Coordinates are pixels with x to the right and y up; (0, 0) is the top-left corner of the
/// text's box, so the first baseline lies at y = −ascent and later lines go further down (more
/// negative). A back end drawing with y down negates y. y up keeps "highest vertex = greatest y",
/// which vertical effects such as gradients read.</para>
/// <para>Line feeds (U+000A) break lines. Whitespace advances the pen and gets no quad; other
/// control characters (such as CR and tab) neither advance nor get a quad. Every other character
/// gets exactly one quad, also when its glyph is missing (it then shows the font's "missing"
/// glyph) or has no ink (an empty quad). A line's width for alignment runs to the pen position
/// at its end, trailing spaces included. No kerning. Pen positions snap to whole pixels so glyphs
/// stay sharp. Main thread only, like the atlas.</para>
/// </remarks>
public static class TextLayout
{
    /// <summary>
    /// Lays <paramref name="text"/> out into <paramref name="mesh"/>, replacing what it held.
    /// Allocates nothing once the mesh has held a text this long and the glyphs are in the atlas.
    /// </summary>
    /// <exception cref="ArgumentException">The text is longer than <see cref="TextMesh.MaxQuads"/> characters.</exception>
    public static void Build(ReadOnlySpan<char> text, GlyphAtlas atlas, in TextLayoutSettings settings, TextMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.PixelSize);
        if (text.Length > TextMesh.MaxQuads)
        {
            throw new ArgumentException("A text of " + text.Length + " characters is too long for one text mesh (at most "
                + TextMesh.MaxQuads + ")", nameof(text));
        }

        var metrics = atlas.GetFontMetrics(settings.PixelSize);
        var lineAdvance = MathF.Round(metrics.LineHeight * settings.LineSpacing);
        var everyCharacter = settings.QuadForEveryCharacter;
        var color = settings.Color;

        mesh.Begin(text.Length);
        var vertices = mesh.VertexStore;
        var baseline = -MathF.Round(metrics.Ascent);
        var penX = 0f;
        var lineStartQuad = 0;
        var lineHasCharacter = false;
        var lineCount = 1;
        var widest = 0f;

        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var consumed);
            consumed = Math.Max(consumed, 1);

            if (rune.Value == '\n')
            {
                // The line feed's own quad belongs to the line it ends.
                AddEmptyCharacter(mesh, vertices, i, everyCharacter, penX, baseline, color);
                widest = MathF.Max(widest, penX);
                AlignLine(vertices, lineStartQuad, mesh.QuadCount, penX, settings);
                lineStartQuad = mesh.QuadCount;
                penX = 0f;
                lineHasCharacter = false;
                baseline -= lineAdvance;
                lineCount++;
            }
            else if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Control)
            {
                AddEmptyCharacter(mesh, vertices, i, everyCharacter, penX, baseline, color);
            }
            else
            {
                if (lineHasCharacter)
                {
                    penX += settings.LetterSpacing;
                }

                lineHasCharacter = true;
                var glyph = atlas.GetGlyph(rune, settings.PixelSize);
                if (Rune.IsWhiteSpace(rune))
                {
                    AddEmptyCharacter(mesh, vertices, i, everyCharacter, penX, baseline, color);
                }
                else
                {
                    var quad = mesh.AddQuad(i);
                    WriteGlyphQuad(vertices.Slice(quad * 4, 4), glyph, MathF.Round(penX), baseline, color);
                    if (glyph.IsMissing)
                    {
                        mesh.CountMissing();
                    }
                }

                penX += glyph.Advance;
            }

            if (consumed == 2)
            {
                if (everyCharacter)
                {
                    AddEmptyCharacter(mesh, vertices, i + 1, everyCharacter, penX, baseline, color);
                }
                else
                {
                    mesh.MapCharacter(i + 1, mesh.QuadOf(i));
                }
            }

            i += consumed;
        }

        widest = MathF.Max(widest, penX);
        AlignLine(vertices, lineStartQuad, mesh.QuadCount, penX, settings);

        // Texture coordinates were written in atlas pixels: the atlas may have grown while glyphs
        // were added, and only its final size is right for all of them.
        var scale = new Vector2(1f / atlas.Width, 1f / atlas.Height);
        foreach (ref var vertex in vertices[..mesh.VertexCount])
        {
            vertex.Uv *= scale;
        }

        mesh.End(lineCount, new Vector2(widest, lineCount * lineAdvance), atlas.Width, atlas.Height);
    }

    private static void AddEmptyCharacter(TextMesh mesh, Span<TextVertex> vertices, int characterIndex, bool everyCharacter, float penX, float baseline, Color32 color)
    {
        if (!everyCharacter)
        {
            mesh.MapCharacter(characterIndex, -1);
            return;
        }

        var quad = mesh.AddQuad(characterIndex);
        var point = new TextVertex(new Vector2(MathF.Round(penX), baseline), Vector2.Zero, color);
        vertices.Slice(quad * 4, 4).Fill(point);
    }

    private static void WriteGlyphQuad(Span<TextVertex> quad, AtlasGlyph glyph, float penX, float baseline, Color32 color)
    {
        var rect = glyph.Rect;
        var left = penX + glyph.BearingX;
        var top = baseline + glyph.BearingY;
        var right = left + rect.Width;
        var bottom = top - rect.Height;
        quad[0] = new TextVertex(new Vector2(left, top), new Vector2(rect.X, rect.Y), color);
        quad[1] = new TextVertex(new Vector2(right, top), new Vector2(rect.Right, rect.Y), color);
        quad[2] = new TextVertex(new Vector2(right, bottom), new Vector2(rect.Right, rect.Bottom), color);
        quad[3] = new TextVertex(new Vector2(left, bottom), new Vector2(rect.X, rect.Bottom), color);
    }

    private static void AlignLine(Span<TextVertex> vertices, int firstQuad, int endQuad, float lineWidth, in TextLayoutSettings settings)
    {
        var offset = settings.Alignment switch
        {
            TextAlignment.Center => MathF.Round((settings.Width - lineWidth) / 2f),
            TextAlignment.Right => MathF.Round(settings.Width - lineWidth),
            _ => 0f,
        };
        if (offset == 0f)
        {
            return;
        }

        foreach (ref var vertex in vertices[(firstQuad * 4)..(endQuad * 4)])
        {
            vertex.Position.X += offset;
        }
    }
}
