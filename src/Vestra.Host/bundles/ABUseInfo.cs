using Vestra.Engine.Bundles;

namespace Vestra.Host.Bundles;

/// <summary>
/// The use record of one bundle: the opened bundle, and how many live load records have it in their
/// dependency sets. The manager's use map holds it under the bundle name.
/// </summary>
public sealed class ABUseInfo
{
    public AssetBundle? m_AssetBundle;
    public int m_nUseCount;
    public bool m_bReleaseImmediately;

    /// <summary>The name is the map's key; the record does not keep it.</summary>
    public ABUseInfo(string sName)
    {
        ArgumentNullException.ThrowIfNull(sName);
    }

    /// <summary>
    /// The last fetch of this bundle failed and no fetch has started since. A request that meets such a
    /// record fetches the bundle again instead of waiting for a fetch that is not coming.
    /// </summary>
    internal bool LoadFailed { get; set; }

    public int GetUseCount() => m_nUseCount;

    public void AddUseCount() => m_nUseCount++;

    public void DecUseCount() => m_nUseCount--;

    public void SetAssetBundle(AssetBundle? ab) => m_AssetBundle = ab;

    public AssetBundle? GetAssetBundle() => m_AssetBundle;

    public void SetReleaseImmediately(bool b) => m_bReleaseImmediately = b;

    public bool GetReleaseImmediately() => m_bReleaseImmediately;
}
