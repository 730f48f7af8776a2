using System.Text;

namespace Vestra.Engine.Text;

/// <summary>
/// One rasterised glyph: 8-bit coverage, rows top to bottom, <see cref="Width"/> bytes a row, with a
/// transparent border of one pixel so that neighbours in an atlas never bleed into each other.
/// </summary>
public sealed class GlyphBitmap
{
    private readonly byte[] _coverage;

    internal GlyphBitmap(Rune rune, int pixelSize, int width, int height, int bearingX, int bearingY, float advance, bool isMissing, byte[] coverage)
    {
        Rune = rune;
        PixelSize = pixelSize;
        Width = width;
        Height = height;
        BearingX = bearingX;
        BearingY = bearingY;
        Advance = advance;
        IsMissing = isMissing;
        _coverage = coverage;
    }

    public Rune Rune { get; }

    public int PixelSize { get; }

    /// <summary>Bitmap width in pixels; 0 for glyphs without ink, such as a space.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>From the pen position right to the bitmap's left edge.</summary>
    public int BearingX { get; }

    /// <summary>From the baseline up to the bitmap's top edge.</summary>
    public int BearingY { get; }

    /// <summary>How far the pen moves after this glyph.</summary>
    public float Advance { get; }

    /// <summary>
    /// The font has no glyph for this character; the bitmap then holds the font's "missing" glyph
    /// (usually a box), so that the gap shows.
    /// </summary>
    public bool IsMissing { get; }

    public ReadOnlySpan<byte> Coverage => _coverage;
}
