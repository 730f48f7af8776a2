using System.Text.Json;

namespace Vestra.Engine.Bundles;

/// <summary>
/// Authored data of a named type (<see cref="Type"/>, e.g. "GpuAnimationData"), stored as bytes, usually
/// JSON. A type that needs an object of its own registers a decoder for (data, its type name).
/// </summary>
public sealed class DataAsset : Asset
{
    private readonly byte[] _bytes;

    public DataAsset(string name, string type, byte[] bytes)
        : base(name, AssetKind.Data)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(bytes);
        Type = type;
        _bytes = bytes;
    }

    /// <summary>The data's type tag from the table of contents; "" when it has none.</summary>
    public string Type { get; }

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
            return TextAsset.DecodeUtf8(_bytes);
        }
    }

    /// <summary>Parses the bytes as JSON; the caller disposes the document. Throws <see cref="JsonException"/> when they are not JSON.</summary>
    public JsonDocument ParseJson()
    {
        ThrowIfDestroyed();
        return JsonDocument.Parse(_bytes);
    }
}
