using System.Text;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Text;

/// <summary>
/// A CPU image of glyphs, rasterised on first use and packed in shelves, for one font face.
/// </summary>
/// <remarks>
/// <para>Pixels are one byte each, the glyph's coverage, rows top to bottom: uploaded as an Alpha8
/// texture, which samples as white with that alpha (straight alpha), so ordinary "texture × vertex
/// colour" shaders and alpha blending draw it as is, bilinear filtering never pulls in a dark fringe,
/// and the atlas takes a quarter of what an RGBA image of it would.</para>
/// <para>When full, the atlas grows (width and height doubled in turn, up to
/// <see cref="MaxSize"/>) rather than starting a second page, so one label is always one texture
/// and one draw. Growing keeps every glyph at its pixel position but changes the image size, so
/// normalised texture coordinates laid out before it go stale: see <see cref="TextMesh.IsCurrentFor"/>.
/// A glyph that finds no room even at the largest size is logged once and drawn as nothing.</para>
/// <para>Uploading: recreate the texture when <see cref="Width"/> or <see cref="Height"/> changed;
/// otherwise, when <see cref="Version"/> changed, upload <see cref="DirtyRect"/>; then call
/// <see cref="ClearDirty"/>. Main thread only.</para>
/// </remarks>
public sealed class GlyphAtlas
{
    public const int BytesPerPixel = 1;

    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = [];
    private readonly Dictionary<int, FontMetrics> _metrics = [];
    private readonly ShelfPacker _packer;
    private byte[] _pixels;

    public GlyphAtlas(GlyphRasterizer rasterizer, int initialSize = 256, int maxSize = 4096)
    {
        ArgumentNullException.ThrowIfNull(rasterizer);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(initialSize);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, initialSize);
        Rasterizer = rasterizer;
        MaxSize = maxSize;
        Width = initialSize;
        Height = initialSize;
        _packer = new ShelfPacker(initialSize, initialSize);
        _pixels = NewImage(initialSize, initialSize);
        Version = 1;
        DirtyRect = new PixelRect(0, 0, Width, Height);
    }

    public GlyphRasterizer Rasterizer { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The largest width and height the atlas grows to.</summary>
    public int MaxSize { get; }

    /// <summary>
    /// Glyphs up to this size are rasterised (for their metrics at least, even when they do not fit);
    /// larger ones are drawn as nothing.
    /// </summary>
    public int LargestRasterizedSize => Math.Max(MaxSize, 1024);

    /// <summary>Width × Height bytes of coverage, top row first.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Changes whenever pixels change (a glyph added, the image grown); starts at 1.</summary>
    public int Version { get; private set; }

    /// <summary>What changed since the last <see cref="ClearDirty"/>; the whole image after it grew.</summary>
    public PixelRect DirtyRect { get; private set; }

    /// <summary>How many glyphs (with or without ink) the atlas holds.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Call once the dirty pixels are uploaded.</summary>
    public void ClearDirty() => DirtyRect = PixelRect.Empty;

    /// <summary>The glyph for a character at a pixel size, rasterised and packed the first time it is asked for.</summary>
    public AtlasGlyph GetGlyph(Rune rune, int pixelSize)
    {
        if (_glyphs.TryGetValue(new GlyphKey(rune.Value, pixelSize), out var glyph))
        {
            return glyph;
        }

        return Add(rune, pixelSize);
    }

    /// <summary>The glyph when it is already in the atlas; never rasterises.</summary>
    public bool TryGetGlyph(Rune rune, int pixelSize, out AtlasGlyph glyph) =>
        _glyphs.TryGetValue(new GlyphKey(rune.Value, pixelSize), out glyph);

    /// <summary>The font's metrics at a pixel size (cached).</summary>
    public FontMetrics GetFontMetrics(int pixelSize)
    {
        if (!_metrics.TryGetValue(pixelSize, out var metrics))
        {
            metrics = Rasterizer.GetFontMetrics(pixelSize);
            _metrics.Add(pixelSize, metrics);
        }

        return metrics;
    }

    /// <summary>
    /// Copies a rectangle of the image into a tightly packed buffer (Width × Height bytes), for
    /// back ends whose sub-image upload takes no row stride.
    /// </summary>
    public void CopyPixels(PixelRect rect, Span<byte> destination)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Right > Width || rect.Bottom > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, "The rectangle reaches outside the " + Width + "x" + Height + " atlas");
        }

        var rowBytes = rect.Width * BytesPerPixel;
        if (destination.Length < rowBytes * rect.Height)
        {
            throw new ArgumentException("The destination holds " + destination.Length + " bytes; the rectangle needs " + (rowBytes * rect.Height), nameof(destination));
        }

        for (var y = 0; y < rect.Height; y++)
        {
            _pixels.AsSpan(((rect.Y + y) * Width + rect.X) * BytesPerPixel, rowBytes)
                .CopyTo(destination.Slice(y * rowBytes, rowBytes));
        }
    }

    private AtlasGlyph Add(Rune rune, int pixelSize)
    {
        if (pixelSize > LargestRasterizedSize)
        {
            // It could never fit, and rasterising it can take more memory than there is.
            Log.Error("Glyph atlas rasterises glyphs up to " + LargestRasterizedSize + " px: U+" + rune.Value.ToString("X4", null)
                + " at " + pixelSize + " px is drawn as nothing");
            var nothing = new AtlasGlyph(PixelRect.Empty, 0, 0, 0f, IsMissing: false);
            _glyphs.Add(new GlyphKey(rune.Value, pixelSize), nothing);
            return nothing;
        }

        var bitmap = Rasterizer.Rasterize(rune, pixelSize);
        var rect = PixelRect.Empty;
        if (bitmap.Width > 0)
        {
            if (TryPlace(bitmap.Width, bitmap.Height, out rect))
            {
                Blit(bitmap, rect);
            }
            else
            {
                Log.Error("Glyph atlas is full at " + Width + "x" + Height + ": U+" + rune.Value.ToString("X4", null)
                    + " at " + pixelSize + " px is drawn as nothing");
            }
        }

        var glyph = new AtlasGlyph(rect, bitmap.BearingX, bitmap.BearingY, bitmap.Advance, bitmap.IsMissing);
        // Kept even when it did not fit, so that it is neither rasterised nor logged again.
        _glyphs.Add(new GlyphKey(rune.Value, pixelSize), glyph);
        return glyph;
    }

    private bool TryPlace(int width, int height, out PixelRect rect)
    {
        while (!_packer.TryPack(width, height, out rect))
        {
            if (Width >= MaxSize && Height >= MaxSize)
            {
                return false;
            }

            // Square-ish growth keeps both the shelves' length and the room for new shelves useful.
            var growWidth = Width <= Height || Height >= MaxSize;
            var newWidth = growWidth ? Math.Min(Width * 2, MaxSize) : Width;
            var newHeight = growWidth ? Height : Math.Min(Height * 2, MaxSize);
            Resize(newWidth, newHeight);
        }

        return true;
    }

    private void Resize(int width, int height)
    {
        var pixels = NewImage(width, height);
        var oldRow = Width * BytesPerPixel;
        for (var y = 0; y < Height; y++)
        {
            _pixels.AsSpan(y * oldRow, oldRow).CopyTo(pixels.AsSpan(y * width * BytesPerPixel));
        }

        _pixels = pixels;
        Width = width;
        Height = height;
        _packer.Grow(width, height);
        Version++;
        DirtyRect = new PixelRect(0, 0, width, height);
    }

    private void Blit(GlyphBitmap bitmap, PixelRect rect)
    {
        var coverage = bitmap.Coverage;
        for (var y = 0; y < rect.Height; y++)
        {
            var source = coverage.Slice(y * rect.Width, rect.Width);
            source.CopyTo(_pixels.AsSpan(((rect.Y + y) * Width + rect.X) * BytesPerPixel, rect.Width * BytesPerPixel));
        }

        Version++;
        DirtyRect = DirtyRect.Union(rect);
    }

    // No coverage anywhere.
    private static byte[] NewImage(int width, int height) => new byte[width * height * BytesPerPixel];
}
