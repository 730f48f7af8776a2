using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A texture made from pixels of a <see cref="TextureFormat"/>: RGBA32 (four bytes per texel, r, g, b, a,
/// the default), Alpha8 (one byte, the alpha of a white texel) or RGBAFloat (four floats). The pixels stay on the CPU side in
/// image order, row 0 at the top, as image decoders and rasterisers produce them; changes are collected
/// and sent to the GPU in one upload when the texture is next drawn or <see cref="Apply"/> is called.
/// Blocks of pixels passed in or out hold <see cref="BytesPerPixel"/> bytes a texel.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>The longest side a texture may have: what desktop GL drivers commonly draw, and what bundles may hold.</summary>
    public const int MaxSide = 16384;

    private byte[] _pixels;
    private int _width;
    private int _height;
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;
    private bool _dirty;

    public Texture2D(string name, int width, int height, TextureFormat format = TextureFormat.RGBA32)
        : base(name)
    {
        CheckSize(width, height);
        Format = format;
        BytesPerPixel = format switch
        {
            TextureFormat.Alpha8 => 1,
            TextureFormat.RGBAFloat => 16,
            _ => 4,
        };
        _width = width;
        _height = height;
        _pixels = new byte[width * height * BytesPerPixel];
        MarkAllDirty();
    }

    public Texture2D(string name, int width, int height, ReadOnlySpan<byte> rgba)
        : this(name, width, height)
    {
        SetPixels(rgba);
    }

    public Texture2D(string name, int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels)
        : this(name, width, height, format)
    {
        SetPixels(pixels);
    }

    public TextureFormat Format { get; }

    /// <summary>4 for RGBA32, 1 for Alpha8, 16 for RGBAFloat.</summary>
    public int BytesPerPixel { get; }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>The pixels, row 0 at the top; after writing into them directly call <see cref="MarkChanged"/>.</summary>
    public Span<byte> Pixels => _pixels;

    /// <summary>Replaces every pixel.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"Texture '{Name}' is {_width}x{_height} and needs {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(_pixels);
        MarkAllDirty();
    }

    /// <summary>Replaces a block of <paramref name="width"/> × <paramref name="height"/> pixels whose top-left pixel is (x, y).</summary>
    public void SetPixels(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        CheckRegion(x, y, width, height);
        int bpp = BytesPerPixel;
        if (rgba.Length != width * height * bpp)
        {
            throw new ArgumentException($"A {width}x{height} block needs {width * height * bpp} bytes, got {rgba.Length}.", nameof(rgba));
        }

        int rowBytes = width * bpp;
        for (int row = 0; row < height; row++)
        {
            rgba.Slice(row * rowBytes, rowBytes).CopyTo(_pixels.AsSpan((((y + row) * _width) + x) * bpp, rowBytes));
        }

        MarkChanged(x, y, width, height);
    }

    /// <summary>Sets one texel; an Alpha8 texture keeps the alpha alone.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        CheckRegion(x, y, 1, 1);
        CheckColorFormat();
        if (Format == TextureFormat.Alpha8)
        {
            _pixels[(y * _width) + x] = color.A;
            MarkChanged(x, y, 1, 1);
            return;
        }

        int i = ((y * _width) + x) * 4;
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
        MarkChanged(x, y, 1, 1);
    }

    /// <summary>One texel as it is sampled: an Alpha8 texel is white with its alpha.</summary>
    public Color32 GetPixel(int x, int y)
    {
        CheckRegion(x, y, 1, 1);
        CheckColorFormat();
        if (Format == TextureFormat.Alpha8)
        {
            return new Color32(255, 255, 255, _pixels[(y * _width) + x]);
        }

        int i = ((y * _width) + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color32 color)
    {
        CheckColorFormat();
        if (Format == TextureFormat.Alpha8)
        {
            _pixels.AsSpan().Fill(color.A);
            MarkAllDirty();
            return;
        }

        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = color.R;
            _pixels[i + 1] = color.G;
            _pixels[i + 2] = color.B;
            _pixels[i + 3] = color.A;
        }

        MarkAllDirty();
    }

    private void CheckColorFormat()
    {
        if (Format == TextureFormat.RGBAFloat)
        {
            throw new InvalidOperationException($"{Name} holds floats, not colours; write its Pixels.");
        }
    }

    /// <summary>Notes that the block at (x, y) of the given size was written through <see cref="Pixels"/>.</summary>
    public void MarkChanged(int x, int y, int width, int height)
    {
        CheckRegion(x, y, width, height);
        if (!_dirty)
        {
            (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (x, y, x + width, y + height);
            _dirty = true;
            return;
        }

        _dirtyX0 = Math.Min(_dirtyX0, x);
        _dirtyY0 = Math.Min(_dirtyY0, y);
        _dirtyX1 = Math.Max(_dirtyX1, x + width);
        _dirtyY1 = Math.Max(_dirtyY1, y + height);
    }

    /// <summary>Changes the size; the pixels become transparent black and the GPU part is remade on next use.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        ReleaseNative();
        _width = width;
        _height = height;
        _pixels = new byte[width * height * BytesPerPixel];
        MarkAllDirty();
    }

    /// <summary>Sends pending pixel changes to the GPU now.</summary>
    public void Apply() => EnsureCreated();

    /// <summary>Whether pixels changed since the last upload.</summary>
    public bool HasPendingUpload => _dirty;

    protected override nint CreateNative(IGraphicsDevice device)
    {
        MarkAllDirty();
        SamplingChanged = false;
        return device.CreateTexture(this);
    }

    protected override void ReleaseNative(IGraphicsDevice device, nint handle) => device.ReleaseTexture(this, handle);

    protected override void Synchronize(IGraphicsDevice device, nint handle)
    {
        base.Synchronize(device, handle);
        if (_dirty)
        {
            _dirty = false;
            device.UpdateTexture(this, handle, _dirtyX0, _dirtyY0, _dirtyX1 - _dirtyX0, _dirtyY1 - _dirtyY0);
        }
    }

    private void MarkAllDirty()
    {
        (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (0, 0, _width, _height);
        _dirty = true;
    }

    private void CheckRegion(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > _width || y + height > _height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"The block at ({x}, {y}) of {width}x{height} lies outside texture '{Name}' of {_width}x{_height}.");
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to {MaxSide} pixels a side, got {width}x{height}.");
        }
    }
}
