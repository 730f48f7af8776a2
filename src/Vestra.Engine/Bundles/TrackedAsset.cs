namespace Vestra.Engine.Bundles;

/// <summary>
/// The tracker's record of one asset decoded from a bundle: the asset held weakly, its native resources
/// held strongly (so they can be released after the asset is gone), and the bundle it came from.
/// </summary>
internal sealed class TrackedAsset
{
    private readonly WeakReference<Asset> _target;

    public TrackedAsset(Asset asset, AssetBundle source)
    {
        _target = new WeakReference<Asset>(asset);
        Native = asset.Native;
        Name = asset.Name;
        Source = source;
    }

    public string Name { get; }

    public NativeResources Native { get; }

    /// <summary>The bundle the asset came from while that bundle is open; null once it was unloaded.</summary>
    public AssetBundle? Source { get; set; }

    /// <summary>The asset while it is reachable and not destroyed.</summary>
    public Asset? Live => _target.TryGetTarget(out var asset) && !asset.IsDestroyed ? asset : null;

    public bool IsCollected => !_target.TryGetTarget(out _);
}
