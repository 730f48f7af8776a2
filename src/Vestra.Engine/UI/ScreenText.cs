using System.Numerics;
using System.Runtime.CompilerServices;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Text;

namespace Vestra.Engine.UI;

/// <summary>
/// Draws text over the game screen from one glyph atlas kept in a GPU texture. The font is looked up
/// once, on first use (a CJK face through fontconfig, else the built-in face with a warning). Each
/// caller's text keeps its own laid-out mesh, keyed by an owner object (the label or node, never the
/// string: a label given a new string each frame would make a new entry each frame), and is laid out
/// again, into the same mesh, only when its text, size, box or alignment changed or the atlas grew.
/// Drawing the same text, or a changed text no longer than the owner's longest, allocates nothing.
/// </summary>
public sealed class ScreenText : IDisposable
{
    private readonly ScreenCanvas _canvas;
    private readonly ConditionalWeakTable<object, CachedText> _cache = new();
    private GlyphRasterizer? _rasterizer;
    private GlyphAtlas? _atlas;
    private Texture2D? _texture;
    private byte[] _copyBuffer = [];
    private ScreenVertex[] _vertices = new ScreenVertex[256];
    private int _syncedVersion = -1;

    public ScreenText(ScreenCanvas canvas)
    {
        _canvas = canvas ?? throw new ArgumentNullException(nameof(canvas));
    }

    /// <summary>The atlas, opened on first use.</summary>
    public GlyphAtlas Atlas => _atlas ??= OpenAtlas();

    /// <summary>
    /// Draws <paramref name="text"/> inside the box whose top-left corner is (left, top) in game-screen
    /// pixels (y down), aligned horizontally by <paramref name="alignment"/> and vertically by
    /// <paramref name="vertical"/> (0 top, 0.5 middle, 1 bottom).
    /// </summary>
    public void Draw(object owner, ReadOnlySpan<char> text, float left, float top, float width, float height, int pixelSize, Color color, TextAlignment alignment, float vertical)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (text.IsEmpty || color.A <= 0f)
        {
            return;
        }

        var atlas = Atlas;
        var cached = _cache.GetValue(owner, static _ => new CachedText());
        if (!cached.Matches(text, pixelSize, width, alignment) || !cached.Mesh.IsCurrentFor(atlas))
        {
            cached.Remember(text, pixelSize, width, alignment);
            var settings = new TextLayoutSettings { PixelSize = pixelSize, Alignment = alignment, Width = width };
            TextLayout.Build(text, atlas, settings, cached.Mesh);
        }

        var texture = SyncTexture(atlas);
        var mesh = cached.Mesh;
        var source = mesh.Vertices;
        if (_vertices.Length < source.Length)
        {
            _vertices = new ScreenVertex[Math.Max(source.Length, _vertices.Length * 2)];
        }

        float y0 = top + ((height - mesh.Size.Y) * Math.Clamp(vertical, 0f, 1f));
        var tint = color.ToColor32();
        for (int i = 0; i < source.Length; i++)
        {
            ref readonly var v = ref source[i];

            // The mesh has y up from its box's top left; the screen has y down. The atlas's v runs from its
            // first pixel row, the screen canvas's from the texture's bottom row.
            _vertices[i] = new ScreenVertex(
                new Vector2(left + v.Position.X, y0 - v.Position.Y),
                new Vector2(v.Uv.X, 1f - v.Uv.Y),
                new Color32(
                    (byte)(v.Color.R * tint.R / 255),
                    (byte)(v.Color.G * tint.G / 255),
                    (byte)(v.Color.B * tint.B / 255),
                    (byte)(v.Color.A * tint.A / 255)));
        }

        _canvas.DrawQuads(texture, _vertices.AsSpan(0, source.Length));
    }

    /// <summary>
    /// Draws a label like <see cref="Draw"/>, through the toolkit's mesh: whenever the label's text, size,
    /// box or alignment changed, the label was marked dirty or the atlas grew, the text is laid out with a
    /// quad for every character, in character order, coloured with the label's own colour, and handed to
    /// the label's mesh effects (<see cref="Graphic.ApplyMeshModifiers"/>). Between rebuilds the effects'
    /// result is drawn as it stands, with only the canvas groups' alpha applied.
    /// </summary>
    public void DrawLabel(TextLabel label, float left, float top, float width, float height, float groupAlpha, TextAlignment alignment, float vertical)
    {
        ArgumentNullException.ThrowIfNull(label);
        var atlas = Atlas;
        var cached = _cache.GetValue(label, static _ => new CachedText());
        string text = label.Text;
        if (label.IsMeshDirty || !cached.Matches(text, label.FontSize, width, alignment) || !cached.Mesh.IsCurrentFor(atlas))
        {
            cached.Remember(text, label.FontSize, width, alignment);
            Rebuild(label, atlas, cached, width, alignment);
        }

        var vh = cached.Helper;
        int count = vh.CurrentVertCount;
        if (count == 0 || groupAlpha <= 0f)
        {
            return;
        }

        var texture = SyncTexture(atlas);
        if (_vertices.Length < count)
        {
            _vertices = new ScreenVertex[Math.Max(count, _vertices.Length * 2)];
        }

        float y0 = top + ((height - cached.Mesh.Size.Y) * Math.Clamp(vertical, 0f, 1f));
        int alpha = (int)MathF.Round(Math.Clamp(groupAlpha, 0f, 1f) * 255f);
        for (int i = 0; i < count; i++)
        {
            var v = vh.GetVertex(i);
            var c = v.Color;
            _vertices[i] = new ScreenVertex(
                new Vector2(left + v.Position.X, y0 - v.Position.Y),
                new Vector2(v.UV.X, 1f - v.UV.Y),
                new Color32(c.R, c.G, c.B, (byte)(c.A * alpha / 255)));
        }

        _canvas.DrawQuads(texture, _vertices.AsSpan(0, count - (count % 4)));
    }

    private static void Rebuild(TextLabel label, GlyphAtlas atlas, CachedText cached, float width, TextAlignment alignment)
    {
        var settings = new TextLayoutSettings
        {
            PixelSize = label.FontSize,
            Alignment = alignment,
            Width = width,
            LineSpacing = label.LineSpacing,
            Color = label.Color.ToColor32(),
            QuadForEveryCharacter = true,
        };
        TextLayout.Build(label.Text, atlas, settings, cached.Mesh);
        var vh = cached.Helper;
        vh.Clear();
        var source = cached.Mesh.Vertices;
        for (int q = 0; q + 3 < source.Length; q += 4)
        {
            // The layout's corners run top left, top right, bottom right, bottom left; the toolkit's quads
            // start at the bottom left.
            vh.AddQuad(ToUi(source[q + 3]), ToUi(source[q]), ToUi(source[q + 1]), ToUi(source[q + 2]));
        }

        label.ApplyMeshModifiers(vh);
    }

    private static UIVertex ToUi(in TextVertex v) => new(new Vector3(v.Position, 0f), v.Color, v.Uv);

    /// <summary>The laid-out text kept for <paramref name="owner"/>, or null when it has drawn none.</summary>
    public TextMesh? FindMesh(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return _cache.TryGetValue(owner, out var cached) ? cached.Mesh : null;
    }

    private Texture2D SyncTexture(GlyphAtlas atlas)
    {
        if (_texture is null || _texture.Width != atlas.Width || _texture.Height != atlas.Height)
        {
            _texture?.Dispose();
            _texture = new Texture2D("Glyph atlas", atlas.Width, atlas.Height, TextureFormat.Alpha8, atlas.Pixels) { FilterMode = TextureFilterMode.Bilinear };
            atlas.ClearDirty();
            _syncedVersion = atlas.Version;
        }
        else if (_syncedVersion != atlas.Version)
        {
            var dirty = atlas.DirtyRect;
            if (!dirty.IsEmpty)
            {
                int bytes = dirty.Width * dirty.Height * GlyphAtlas.BytesPerPixel;
                if (_copyBuffer.Length < bytes)
                {
                    _copyBuffer = new byte[bytes];
                }

                atlas.CopyPixels(dirty, _copyBuffer);
                _texture.SetPixels(dirty.X, dirty.Y, dirty.Width, dirty.Height, _copyBuffer.AsSpan(0, bytes));
            }

            atlas.ClearDirty();
            _syncedVersion = atlas.Version;
        }

        return _texture;
    }

    private GlyphAtlas OpenAtlas()
    {
        var font = CjkFontLocator.Find();
        if (font.Found)
        {
            Log.Detail("Text font: " + font.Face);
        }

        _rasterizer = GlyphRasterizer.Open(font);
        return new GlyphAtlas(_rasterizer, initialSize: 512);
    }

    public void Dispose()
    {
        _texture?.Dispose();
        _rasterizer?.Dispose();
        _texture = null;
        _rasterizer = null;
        _atlas = null;
    }

    private sealed class CachedText
    {
        // A copy, not the caller's string: the caller may hand in a reused buffer.
        private char[] _text = [];
        private int _length = -1;
        private int _size;
        private float _width;
        private TextAlignment _alignment;

        public TextMesh Mesh { get; } = new();

        /// <summary>The label's toolkit mesh after its effects (labels only).</summary>
        public VertexHelper Helper { get; } = new();

        public bool Matches(ReadOnlySpan<char> text, int size, float width, TextAlignment alignment) =>
            text.Length == _length && text.SequenceEqual(_text.AsSpan(0, _length)) && size == _size && width == _width && alignment == _alignment;

        public void Remember(ReadOnlySpan<char> text, int size, float width, TextAlignment alignment)
        {
            if (_text.Length < text.Length)
            {
                _text = new char[Math.Max(text.Length, _text.Length * 2)];
            }

            text.CopyTo(_text);
            _length = text.Length;
            _size = size;
            _width = width;
            _alignment = alignment;
        }
    }
}
