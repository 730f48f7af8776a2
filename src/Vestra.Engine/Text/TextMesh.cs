using System.Numerics;

namespace Vestra.Engine.Text;

/// <summary>
/// A laid-out text: one quad of 4 vertices per character, in character order, and 6 indices per
/// quad. Quad q owns vertices 4q to 4q + 3 (top-left, top-right, bottom-right, bottom-left) and
/// indices 6q to 6q + 5, which are 4q + (0, 1, 2, 2, 3, 0). Built by <see cref="TextLayout"/>;
/// laying out into the same mesh again reuses its arrays, so it allocates only when a text needs
/// more room than any before it.
/// </summary>
/// <remarks>
/// By default whitespace, control characters and line feeds take no quad, so the quad of a
/// character is found through <see cref="GetQuadIndex"/>;
/// <see cref="TextLayoutSettings.QuadForEveryCharacter"/> makes quad index = character index.
/// Mesh effects edit <see cref="Vertices"/> in place after the layout.
/// </remarks>
public sealed class TextMesh
{
    /// <summary>16-bit indices reach 65,536 vertices: 16,384 quads.</summary>
    public const int MaxQuads = 16384;

    private static readonly int[] s_noMap = [];

    private TextVertex[] _vertices = [];
    private ushort[] _indices = [];
    private int[] _quadOfCharacter = s_noMap;
    private int[] _characterOfQuad = s_noMap;

    public int QuadCount { get; private set; }

    public int VertexCount => QuadCount * 4;

    public int IndexCount => QuadCount * 6;

    /// <summary>The vertices, editable in place.</summary>
    public Span<TextVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>The length of the laid-out text in UTF-16 characters.</summary>
    public int CharacterCount { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>Characters whose glyph the font lacks (drawn as its "missing" glyph).</summary>
    public int MissingGlyphCount { get; private set; }

    /// <summary>The widest line's width and the lines' total height, in pixels.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The atlas size the texture coordinates were computed for.</summary>
    public int AtlasWidth { get; private set; }

    public int AtlasHeight { get; private set; }

    /// <summary>Changes with every layout, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The quad of the character at a UTF-16 index, or -1 when it has none (whitespace, line feed).
    /// Both halves of a surrogate pair give the pair's quad.</summary>
    public int GetQuadIndex(int characterIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(characterIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(characterIndex, CharacterCount);
        return _quadOfCharacter[characterIndex];
    }

    /// <summary>The UTF-16 index of the character a quad draws.</summary>
    public int GetCharacterIndex(int quadIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(quadIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(quadIndex, QuadCount);
        return _characterOfQuad[quadIndex];
    }

    /// <summary>
    /// False when the atlas has grown since the layout, which leaves the texture coordinates
    /// pointing at the wrong place: lay the text out again.
    /// </summary>
    public bool IsCurrentFor(GlyphAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        return atlas.Width == AtlasWidth && atlas.Height == AtlasHeight;
    }

    internal Span<TextVertex> VertexStore => _vertices;

    internal void Begin(int characterCount)
    {
        if (_quadOfCharacter.Length < characterCount)
        {
            var capacity = GrowTo(_quadOfCharacter.Length, characterCount);
            _quadOfCharacter = new int[capacity];
            _characterOfQuad = new int[capacity];
            Array.Resize(ref _vertices, capacity * 4);
            var oldQuads = _indices.Length / 6;
            Array.Resize(ref _indices, capacity * 6);
            for (var q = oldQuads; q < capacity; q++)
            {
                var first = (ushort)(q * 4);
                var i = q * 6;
                _indices[i] = first;
                _indices[i + 1] = (ushort)(first + 1);
                _indices[i + 2] = (ushort)(first + 2);
                _indices[i + 3] = (ushort)(first + 2);
                _indices[i + 4] = (ushort)(first + 3);
                _indices[i + 5] = first;
            }
        }

        CharacterCount = characterCount;
        QuadCount = 0;
        MissingGlyphCount = 0;
    }

    /// <summary>Starts the next quad, drawing the character at a text index; returns the quad's index.</summary>
    internal int AddQuad(int characterIndex)
    {
        var quad = QuadCount++;
        _characterOfQuad[quad] = characterIndex;
        _quadOfCharacter[characterIndex] = quad;
        return quad;
    }

    internal void MapCharacter(int characterIndex, int quadIndex) => _quadOfCharacter[characterIndex] = quadIndex;

    internal int QuadOf(int characterIndex) => _quadOfCharacter[characterIndex];

    internal void CountMissing() => MissingGlyphCount++;

    internal void End(int lineCount, Vector2 size, int atlasWidth, int atlasHeight)
    {
        LineCount = lineCount;
        Size = size;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        Version++;
    }

    private static int GrowTo(int current, int needed)
    {
        var capacity = Math.Max(16, current);
        while (capacity < needed)
        {
            capacity *= 2;
        }

        return Math.Min(capacity, MaxQuads);
    }
}
