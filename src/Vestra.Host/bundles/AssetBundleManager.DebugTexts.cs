using System.Globalization;
using System.Text;
using Vestra.Lua;

namespace Vestra.Host.Bundles;

// What the manager holds, as text for scripts and as a flag for tests, tools and the bench: read only.
public sealed partial class AssetBundleManager
{
    /// <summary>"nUseABCount :N;" then "name :loadCount;" for every open bundle, handed to <paramref name="fCallBack"/>.</summary>
    public void GetABUseListString(LuaFunctionRef? fCallBack)
    {
        if (fCallBack is null)
        {
            return;
        }

        RunOrDefer(new DeferredCall(DeferredCallKind.UseListString, Succ: fCallBack));
    }

    private void CallWithUseListString(LuaFunctionRef fCallBack)
    {
        fCallBack.Call(BuildUseListString());
        fCallBack.Dispose();
    }

    internal string BuildUseListString()
    {
        var text = new StringBuilder("nUseABCount :").Append(m_ABUseList.Count.ToString(CultureInfo.InvariantCulture)).Append(';');
        foreach (var (name, use) in m_ABUseList)
        {
            if (use.GetAssetBundle() is null)
            {
                continue;
            }

            int count = m_LoadingList.TryGetValue(name, out var record) || m_LoadedList.TryGetValue(name, out record) ? record.GetLoadCount() : 0;
            text.Append(name).Append(" :").Append(count.ToString(CultureInfo.InvariantCulture)).Append(';');
        }

        return text.ToString();
    }

    /// <summary>Every dependency the manifest names for <paramref name="sABName"/>, each followed by ":"; "" while no manifest is known.</summary>
    public string GetABDependenciesString(string sABName)
    {
        ArgumentNullException.ThrowIfNull(sABName);
        var manifest = Manifest;
        if (manifest is null)
        {
            return string.Empty;
        }

        var text = new StringBuilder();
        foreach (var name in manifest.GetAllDependencies(sABName))
        {
            text.Append(name).Append(':');
        }

        return text.ToString();
    }

    /// <summary>Every delivered bundle has finished opening (the next opening pass takes them all).</summary>
    public bool AllOpensDone
    {
        get
        {
            for (int i = 0; i < m_ABCreateList.Count; i++)
            {
                if (!m_ABCreateList[i].Open.IsDone)
                {
                    return false;
                }
            }

            return true;
        }
    }
}
