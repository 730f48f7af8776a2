using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Bundles;

/// <summary>
/// An asynchronous load of one asset from a bundle. The main thread polls <see cref="IsDone"/> (no
/// allocation, no lock) and then takes <see cref="Asset"/>, null when the load failed.
/// </summary>
public sealed class AssetBundleRequest
{
    private volatile bool _done;
    private Asset? _asset;

    internal AssetBundleRequest(string assetName)
    {
        AssetName = assetName;
    }

    public string AssetName { get; }

    public bool IsDone => _done && !Work.IsHeld;

    /// <summary>The background load; held in headless runs until the frame after it began.</summary>
    internal BackgroundWork Work { get; set; } = BackgroundWork.None;

    /// <summary>The asset once done; null while in progress and when the load failed.</summary>
    public Asset? Asset => IsDone ? _asset : null;

    internal static AssetBundleRequest Completed(string assetName, Asset? asset)
    {
        var request = new AssetBundleRequest(assetName);
        request.Settle(asset);
        return request;
    }

    internal void Run(Func<Asset?> load)
    {
        Asset? asset = null;
        try
        {
            asset = load();
        }
        catch (Exception ex)
        {
            Log.Error("Loading the asset \"" + AssetName + "\" failed unexpectedly: " + ex);
        }

        Settle(asset);
    }

    private void Settle(Asset? asset)
    {
        _asset = asset;
        _done = true;
    }
}
