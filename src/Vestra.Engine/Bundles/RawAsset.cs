namespace Vestra.Engine.Bundles;

/// <summary>An asset of a kind that has no decoder registered (yet): its kind, type tag and stored bytes.</summary>
public sealed class RawAsset : Asset
{
    private readonly byte[] _bytes;

    public RawAsset(string name, AssetKind kind, string type, byte[] bytes)
        : base(name, kind)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(bytes);
        Type = type;
        _bytes = bytes;
    }

    public string Type { get; }

    public ReadOnlyMemory<byte> Bytes
    {
        get
        {
            ThrowIfDestroyed();
            return _bytes;
        }
    }
}
