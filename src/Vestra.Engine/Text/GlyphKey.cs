namespace Vestra.Engine.Text;

/// <summary>What the atlas caches a glyph under; a value type so a look-up does not allocate.</summary>
internal readonly record struct GlyphKey(int CodePoint, int PixelSize);
