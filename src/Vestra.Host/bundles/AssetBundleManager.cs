namespace Vestra.Host.Bundles;

/// <summary>Asynchronous asset-bundle loading with dependencies and use counts; pumped once per frame by the game manager.</summary>
public sealed class AssetBundleManager
{
    /// <summary>Takes the bundles opened since the last frame and hands them to the load records waiting for them.</summary>
    public void CheckAssetBundleCreateRequest()
    {
    }

    /// <summary>Unloads the bundles whose use count has reached zero.</summary>
    public void CheckAssetBundleNeedUnLoad()
    {
    }
}
