using System.Text;

namespace Vestra.Engine.Bundles;

/// <summary>A file kept as it is: its bytes, and the same bytes read as UTF-8 text (a byte-order mark is skipped).</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
        : base(name, AssetKind.Text)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public ReadOnlyMemory<byte> Bytes
    {
        get
        {
            ThrowIfDestroyed();
            return _bytes;
        }
    }

    public string Text
    {
        get
        {
            ThrowIfDestroyed();
            return _text ??= DecodeUtf8(_bytes);
        }
    }

    /// <summary>A copy of the bytes, for callers that need an array of their own.</summary>
    public byte[] GetBytes()
    {
        ThrowIfDestroyed();
        return (byte[])_bytes.Clone();
    }

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(bytes.StartsWith(preamble) ? bytes[preamble.Length..] : bytes);
    }
}
