using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Text;

/// <summary>How <see cref="TextLayout"/> places a text.</summary>
public readonly record struct TextLayoutSettings
{
    public TextLayoutSettings()
    {
    }

    /// <summary>Em size in whole pixels.</summary>
    public int PixelSize { get; init; } = 16;

    /// <summary>The colour of every vertex.</summary>
    public Color32 Color { get; init; } = new(255, 255, 255, 255);

    public TextAlignment Alignment { get; init; } = TextAlignment.Left;

    /// <summary>
    /// The width lines are aligned within, from x = 0. With 0, lines are aligned on x = 0 itself:
    /// centred about it, or ending at it.
    /// </summary>
    public float Width { get; init; }

    /// <summary>Baseline-to-baseline distance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Extra pixels before each character of a line after its first (negative tightens).</summary>
    public float LetterSpacing { get; init; }

    /// <summary>
    /// When true, every UTF-16 character of the text gets a quad, so quad index = character index:
    /// whitespace, control characters, line feeds and the second half of a surrogate pair get an
    /// empty quad (four vertices on one point at the pen position). Mesh effects that find a
    /// character's vertices by counting characters need this form. When false (the default), only
    /// visible characters get quads; see <see cref="TextMesh.GetQuadIndex"/>.
    /// </summary>
    public bool QuadForEveryCharacter { get; init; }
}
