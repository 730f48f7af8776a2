using Vestra.Engine.Bundles;

namespace Vestra.Host.Bundles;

// A reload ends the game's bundles all at once: nothing of the old game may stay open or be called back.
public sealed partial class AssetBundleManager
{
    /// <summary>
    /// Drops every callback the manager holds, unloads every open bundle with its assets, and hands back
    /// the opens still under way (their bundles are to be unloaded once they are open). The manager is
    /// not used again afterwards.
    /// </summary>
    internal List<AssetBundleCreateRequest> ReleaseAll()
    {
        foreach (var info in m_LoadingList.Values)
        {
            info.ReleaseCallBacks();
        }

        foreach (var info in m_LoadedList.Values)
        {
            info.ReleaseCallBacks();
        }

        foreach (var wait in m_WatingAssetBundles)
        {
            wait.m_fSuccCallBack?.Dispose();
            wait.m_fFailCallBack?.Dispose();
        }

        foreach (var use in m_ABUseList.Values)
        {
            use.GetAssetBundle()?.Unload(true);
            use.SetAssetBundle(null);
        }

        var opening = new List<AssetBundleCreateRequest>();
        for (int i = 0; i < m_ABCreateList.Count; i++)
        {
            var pending = m_ABCreateList[i];
            if (!pending.Taken)
            {
                opening.Add(pending.Open);
            }
        }

        foreach (var bundle in _preloadedManifests.Keys)
        {
            bundle.Unload(true);
        }

        ClearLoading();
        m_LoadedList.Clear();
        m_WatingAssetBundles.Clear();
        m_ABUseList.Clear();
        _preloadedManifests.Clear();
        _deferred.Clear();
        m_ABManifest = null;
        LoadedAssets.UnloadUnusedAssets();
        return opening;
    }
}
