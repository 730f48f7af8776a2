using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Text;

/// <summary>
/// Turns characters of one font face into coverage bitmaps, with no display. Pixel sizes are em
/// sizes in whole pixels. Not thread-safe: the main thread owns it, like the atlas that uses it.
/// </summary>
public sealed class GlyphRasterizer : IDisposable
{
    private readonly SKTypeface _typeface;
    private readonly bool _ownsTypeface;
    private readonly SKFont _font;

    private GlyphRasterizer(SKTypeface typeface, bool ownsTypeface, string? path, int faceIndex)
    {
        _typeface = typeface;
        _ownsTypeface = ownsTypeface;
        Path = path;
        FaceIndex = faceIndex;
        _font = new SKFont(typeface)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = false,
        };
    }

    /// <summary>The font file, or null for the built-in font.</summary>
    public string? Path { get; }

    public int FaceIndex { get; }

    public string FamilyName => _typeface.FamilyName;

    /// <summary>True when drawing with Skia's built-in font, which has no CJK glyphs.</summary>
    public bool IsBuiltIn => Path is null;

    /// <summary>Loads one face of a font file (.ttf, .otf, or a .ttc collection by face index).</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file is no font, or has no such face.</exception>
    public static GlyphRasterizer FromFile(string path, int faceIndex = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(faceIndex);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Font file not found: " + path, path);
        }

        var typeface = SKTypeface.FromFile(path, faceIndex)
            ?? throw new InvalidDataException("Cannot read face " + faceIndex + " of font file " + path);
        return new GlyphRasterizer(typeface, ownsTypeface: true, path, faceIndex);
    }

    /// <summary>Skia's built-in font: Latin text only.</summary>
    public static GlyphRasterizer CreateBuiltIn() => new(SKTypeface.Default, ownsTypeface: false, null, 0);

    /// <summary>
    /// The face a font search found, or the built-in font when it found none or the face cannot be
    /// read (logged as a warning naming the file).
    /// </summary>
    public static GlyphRasterizer Open(FontSearchResult font)
    {
        if (font.Face is not { } face)
        {
            return CreateBuiltIn();
        }

        try
        {
            return FromFile(face.Path, face.FaceIndex);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning(e.Message + "; text falls back to the built-in font");
            return CreateBuiltIn();
        }
    }

    public bool HasGlyph(Rune rune) => _typeface.GetGlyph(rune.Value) != 0;

    public FontMetrics GetFontMetrics(int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        _font.Size = pixelSize;
        _font.GetFontMetrics(out var metrics);
        // Skia measures up as negative.
        return new FontMetrics(-metrics.Ascent, metrics.Descent, metrics.Leading);
    }

    /// <summary>Rasterises one character. A character the font lacks gives its "missing" glyph, flagged.</summary>
    public GlyphBitmap Rasterize(Rune rune, int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        _font.Size = pixelSize;
        var glyph = _typeface.GetGlyph(rune.Value);
        Span<ushort> glyphs = [glyph];
        Span<float> advances = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        _font.GetGlyphWidths(glyphs, advances, bounds, null);

        var ink = bounds[0];
        if (ink.Width <= 0 || ink.Height <= 0)
        {
            return new GlyphBitmap(rune, pixelSize, 0, 0, 0, 0, advances[0], glyph == 0, []);
        }

        // Whole pixels around the ink, plus a transparent pixel on each side for antialiasing and
        // for bilinear sampling in an atlas.
        var left = (int)MathF.Floor(ink.Left) - 1;
        var top = (int)MathF.Floor(ink.Top) - 1;
        var width = (int)MathF.Ceiling(ink.Right) + 1 - left;
        var height = (int)MathF.Ceiling(ink.Bottom) + 1 - top;

        var coverage = new byte[width * height];
        using (var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul)))
        {
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
            using (var blob = SKTextBlob.Create(MemoryMarshal.AsBytes(glyphs), SKTextEncoding.GlyphId, _font, default))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.DrawText(blob, -left, -top, paint);
            }

            var pixels = bitmap.GetPixelSpan();
            var rowBytes = bitmap.RowBytes;
            for (var y = 0; y < height; y++)
            {
                pixels.Slice(y * rowBytes, width).CopyTo(coverage.AsSpan(y * width, width));
            }
        }

        return new GlyphBitmap(rune, pixelSize, width, height, left, -top, advances[0], glyph == 0, coverage);
    }

    public void Dispose()
    {
        _font.Dispose();
        if (_ownsTypeface)
        {
            _typeface.Dispose();
        }
    }
}
