namespace Vestra.Engine.Text;

/// <summary>A glyph as the atlas holds it: where its pixels are, and how to place it on the pen.</summary>
/// <param name="Rect">Its pixels in the atlas; empty for glyphs without ink (a space) or that did not fit.</param>
/// <param name="BearingX">From the pen position right to the bitmap's left edge.</param>
/// <param name="BearingY">From the baseline up to the bitmap's top edge.</param>
/// <param name="Advance">How far the pen moves after this glyph.</param>
/// <param name="IsMissing">The font lacks the character; <paramref name="Rect"/> then shows its "missing" glyph.</param>
public readonly record struct AtlasGlyph(PixelRect Rect, int BearingX, int BearingY, float Advance, bool IsMissing);
