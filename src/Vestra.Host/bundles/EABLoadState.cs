namespace Vestra.Host.Bundles;

/// <summary>
/// The state of one bundle inside one load request. The numbers reach Lua as plain integers
/// ("AssetBundleDPDLoadNotify"); a bundle counts as not finished while its state is below <see cref="eLoaded"/>.
/// </summary>
public enum EABLoadState
{
    /// <summary>The bundle belongs to the set; nothing has been decided yet.</summary>
    eNone = 0,

    /// <summary>A fetch of the bundle is under way, started by this request or by another one.</summary>
    eLoading = 1,

    /// <summary>The bundle is open.</summary>
    eLoaded = 2,

    /// <summary>Fetching or opening the bundle failed.</summary>
    eFailed = 3,
}
