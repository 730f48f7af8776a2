namespace Vestra.Engine.UI;

/// <summary>
/// A text label: the string, font, size and alignment; its colour is the graphic's. The glyph atlas
/// builds its mesh (one quad per character) when it is dirty; any change here makes it dirty.
/// </summary>
public sealed class TextLabel : Graphic
{
    private string _text = string.Empty;
    private string? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font's name or file; null is the default CJK-capable font.</summary>
    public string? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>Size in UI units (pixels at a 1:1 canvas).</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetMeshDirty();
        }
    }
}
