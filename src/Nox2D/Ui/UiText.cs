using System.Text;

namespace Nox2D.Ui;

/// <summary>
/// A node's text, kept as UTF-16 characters in a buffer that a changed text reuses, so a label that a
/// script rewrites every frame (a clock, a counter) costs no garbage once its buffer is long enough.
/// The string form is made only when someone asks for it, once per change.
/// </summary>
public sealed class UiText
{
    private char[] _chars = [];
    private char[] _spare = [];
    private int _length;
    private string? _string = "";

    public UiText()
    {
    }

    public UiText(string text)
    {
        Set(text);
    }

    public int Length => _length;

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    public void Set(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (ReferenceEquals(text, _string))
        {
            return;
        }

        Reserve(text.Length);
        text.CopyTo(_chars);
        _length = text.Length;
        _string = text;
    }

    /// <summary>Takes UTF-8 text (invalid bytes become U+FFFD); false when it equals the text already held.</summary>
    public bool SetUtf8(ReadOnlySpan<byte> utf8)
    {
        int count = Encoding.UTF8.GetCharCount(utf8);
        if (_spare.Length < count)
        {
            _spare = new char[Math.Max(count, Math.Max(16, _spare.Length * 2))];
        }

        int length = Encoding.UTF8.GetChars(utf8, _spare);
        if (_spare.AsSpan(0, length).SequenceEqual(Span))
        {
            return false;
        }

        // The two buffers trade places, so neither is ever given up while a text keeps changing.
        (_chars, _spare) = (_spare, _chars);
        _length = length;
        _string = null;
        return true;
    }

    public override string ToString() => _string ??= new string(Span);

    private void Reserve(int length)
    {
        if (_chars.Length < length)
        {
            _chars = new char[Math.Max(length, Math.Max(16, _chars.Length * 2))];
        }
    }
}
