namespace Vestra.Engine.Bundles;

/// <summary>
/// Something decoded from a bundle: a text, a data table, later a texture or a mesh. It carries its
/// name and kind, and can be destroyed: with its bundle (<see cref="AssetBundle.Unload"/> with true),
/// by <see cref="Destroy"/>, or — for what lies outside the managed heap, such as GPU buffers — by the
/// sweep once nothing references it (<see cref="LoadedAssets.UnloadUnusedAssets"/>). A destroyed asset
/// refuses to hand out its content. Destroy on the main thread.
/// </summary>
public abstract class Asset : IDisposable
{
    private volatile bool _destroyed;

    protected Asset(string name, AssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public AssetKind Kind { get; }

    public bool IsDestroyed => _destroyed;

    /// <summary>What this asset holds outside the managed heap; released with it, or by the sweep after it was collected.</summary>
    internal NativeResources Native { get; } = new();

    /// <summary>Releases what the asset holds; its content is gone afterwards. Doing it twice does nothing.</summary>
    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        OnDestroy();
        Native.Release();
    }

    public void Dispose()
    {
        Destroy();
        GC.SuppressFinalize(this);
    }

    public override string ToString() => AssetKindNames.ToName(Kind) + " \"" + Name + "\"" + (_destroyed ? " (destroyed)" : string.Empty);

    /// <summary>
    /// Hands a resource outside the managed heap (a GPU texture, a buffer) to the asset: it is disposed when
    /// the asset is destroyed, or by the sweep once the asset has been collected. It must not reference the
    /// asset, or the asset can never be collected.
    /// </summary>
    protected void AttachNative(IDisposable resource) => Native.Add(resource);

    /// <summary>Runs once, when the asset is destroyed, before its native resources are released.</summary>
    protected virtual void OnDestroy()
    {
    }

    protected void ThrowIfDestroyed()
    {
        if (_destroyed)
        {
            throw new ObjectDisposedException(ToString(), "The " + AssetKindNames.ToName(Kind) + " asset \"" + Name + "\" has been destroyed; load it again from an open bundle.");
        }
    }
}
