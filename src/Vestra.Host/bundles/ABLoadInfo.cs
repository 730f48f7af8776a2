using System.Text;
using Vestra.Engine.Bundles;
using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Host.Bundles;

/// <summary>
/// The load record of one root bundle: its dependency set with a state per bundle, the script callbacks
/// to call when the whole set has finished, and how many script requests share it. It asks the Lua side
/// to fetch the bundles nobody has fetched yet ("AssetBundleMakeRequest") and, when asked to, tells it
/// about every bundle of the set as that bundle finishes ("AssetBundleDPDLoadNotify").
/// </summary>
public sealed class ABLoadInfo
{
    internal const string MakeRequestFunction = "AssetBundleMakeRequest";
    internal const string LoadNotifyFunction = "AssetBundleDPDLoadNotify";

    public string m_sLoadName;
    public int m_nLoadCount;
    public bool m_bDPDLoadNotify;
    public List<LuaFunctionRef> m_SuccCallBack;
    public List<LuaFunctionRef> m_FailCallBack;

    /// <summary>The root and everything it depends on, in discovery order (visible to the scripts); never shrinks.</summary>
    public OrderedDictionary<string, EABLoadState> m_DPDList;

    /// <summary>Builds the record; without a manifest the set is the root alone (how the manifest bundle itself is asked for).</summary>
    public ABLoadInfo(string sABName, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack, AssetBundleManifest? manifest, bool bDPDLoadNotify)
    {
        ArgumentNullException.ThrowIfNull(sABName);
        m_sLoadName = sABName;
        m_nLoadCount = 1;
        m_SuccCallBack = [];
        m_FailCallBack = [];
        m_DPDList = new OrderedDictionary<string, EABLoadState>(StringComparer.Ordinal);
        AddLoadCallBack(true, fSuccCallBack);
        AddLoadCallBack(false, fFailCallBack);
        m_bDPDLoadNotify = bDPDLoadNotify;
        m_DPDList.TryAdd(sABName, EABLoadState.eNone);
        CheckABDependence(sABName, manifest);
    }

    /// <summary>
    /// Adds every dependency of <paramref name="sName"/> to the set, each at its first discovery, and at once
    /// the dependencies of what it adds (depth first). Written with its own stack: a chain of any length is fine.
    /// </summary>
    public void CheckABDependence(string sName, AssetBundleManifest? manifest)
    {
        ArgumentNullException.ThrowIfNull(sName);
        if (manifest is null || manifest.IsDestroyed)
        {
            return;
        }

        var pending = new Stack<(string[] Names, int Next)>();
        pending.Push((manifest.GetAllDependencies(sName), 0));
        while (pending.Count > 0)
        {
            var (names, next) = pending.Pop();
            if (next >= names.Length)
            {
                continue;
            }

            pending.Push((names, next + 1));
            if (m_DPDList.TryAdd(names[next], EABLoadState.eNone))
            {
                pending.Push((manifest.GetAllDependencies(names[next]), 0));
            }
        }
    }

    /// <summary>
    /// Decides the state of every bundle of the set: open ones are loaded, ones someone is fetching are
    /// loading, and the rest get a use record and are asked of the Lua side in one "AssetBundleMakeRequest".
    /// Use counts are the manager's business.
    /// </summary>
    public void StartLoad(Dictionary<string, ABUseInfo> useList) => StartLoad(useList, null);

    /// <summary>As <see cref="StartLoad(Dictionary{string, ABUseInfo})"/>; <paramref name="fetch"/>(root, "a:b:") asks instead of the Lua side when given.</summary>
    internal void StartLoad(Dictionary<string, ABUseInfo> useList, Action<string, string>? fetch)
    {
        ArgumentNullException.ThrowIfNull(useList);
        var states = new EABLoadState[m_DPDList.Count];
        StringBuilder? request = null;
        int nCount = 0;
        for (int i = 0; i < m_DPDList.Count; i++)
        {
            var (name, state) = m_DPDList.GetAt(i);
            states[i] = state;
            if (state == EABLoadState.eLoaded)
            {
                continue;
            }

            if (useList.TryGetValue(name, out var use))
            {
                if (use.GetAssetBundle() is not null)
                {
                    states[i] = EABLoadState.eLoaded;
                    continue;
                }

                states[i] = EABLoadState.eLoading;
                if (!use.LoadFailed)
                {
                    // Another record's fetch is under way: wait for it.
                    continue;
                }

                // A failed bundle that other records still hold: nobody else will fetch it again.
                use.LoadFailed = false;
            }
            else
            {
                states[i] = EABLoadState.eLoading;
                useList.Add(name, new ABUseInfo(name));
            }

            (request ??= new StringBuilder()).Append(name).Append(':');
            nCount++;
        }

        for (int i = 0; i < states.Length; i++)
        {
            m_DPDList.SetAt(i, states[i]);
        }

        if (nCount > 0)
        {
            if (fetch is not null)
            {
                fetch(m_sLoadName, request!.ToString());
            }
            else
            {
                Util.CallMethod(string.Empty, MakeRequestFunction, [m_sLoadName, request!.ToString()]);
            }
        }
    }

    /// <summary>
    /// One bundle finished: false when it is not in the set; otherwise the Lua side hears of it (when the
    /// record asked for that) before the state is stored, and the result is true.
    /// </summary>
    public bool OnAssetBundleLoadEnd(string sName, EABLoadState eState)
    {
        if (!m_DPDList.ContainsKey(sName))
        {
            return false;
        }

        if (m_bDPDLoadNotify)
        {
            Util.CallMethod(string.Empty, LoadNotifyFunction, [m_sLoadName, sName, (int)eState]);
        }

        m_DPDList[sName] = eState;
        return true;
    }

    /// <summary>The record is in the manager's loading map (kept by the manager's index of loading records).</summary>
    internal bool IsLoading { get; set; }

    public string GetLoadName() => m_sLoadName;

    /// <summary>Appends to the success list (true) or the failure list (false); an absent callback is ignored.</summary>
    public void AddLoadCallBack(bool boResult, LuaFunctionRef? fCallBack)
    {
        if (fCallBack is not null)
        {
            (boResult ? m_SuccCallBack : m_FailCallBack).Add(fCallBack);
        }
    }

    public List<LuaFunctionRef> GetLoadCallBack(bool boResult) => boResult ? m_SuccCallBack : m_FailCallBack;

    public OrderedDictionary<string, EABLoadState> GetDPDList() => m_DPDList;

    public int GetLoadCount() => m_nLoadCount;

    public void AddLoadCount() => m_nLoadCount++;

    public void DecLoadCount() => m_nLoadCount--;

    /// <summary>The record is gone: its callbacks will never be called, so their Lua functions are let go.</summary>
    internal void ReleaseCallBacks()
    {
        foreach (var f in m_SuccCallBack)
        {
            f.Dispose();
        }

        foreach (var f in m_FailCallBack)
        {
            f.Dispose();
        }

        m_SuccCallBack.Clear();
        m_FailCallBack.Clear();
    }
}
