using System.Globalization;
using Vestra.Host.Bundles;
using Vestra.Host.ModelView;

namespace Vestra.Host.Diagnostics;

/// <summary>
/// What the host holds for the game right now: Lua references, bundles with their use counts and load
/// states, model views, HTTP requests in flight, and the process's open files and resident memory (so a
/// leak across reloads shows). Read from the game manager's managers into lists kept across reads, so a
/// refresh allocates only the texts it formats and the listing of the open files.
/// </summary>
public sealed class HostHoldings
{
    private readonly List<(string Url, TimeSpan Age)> _requests = [];
    private readonly Dictionary<string, int> _origins = new(StringComparer.Ordinal);

    public int LuaReferences { get; private set; }

    /// <summary>Where the live function references were made (Lua file:line) and how many each, most first.</summary>
    public List<(string Origin, int Count)> LuaReferenceOrigins { get; } = [];

    public int LuaHostObjects { get; private set; }

    public int LuaCoroutines { get; private set; }

    /// <summary>Bundles by name: uses, and "loaded", "opening" or the load record's state.</summary>
    public List<(string Name, int Uses, string State)> Bundles { get; } = [];

    /// <summary>Model views by name: content size and state.</summary>
    public List<(string Name, int Width, int Height, string State)> ModelViews { get; } = [];

    public IReadOnlyList<(string Url, TimeSpan Age)> Requests => _requests;

    /// <summary>Files the process has open (its descriptors), -1 where the system does not say.</summary>
    public int OpenFiles { get; private set; }

    /// <summary>The process's resident memory, in bytes.</summary>
    public long ResidentBytes { get; private set; }

    /// <summary>Reloads of the game since start-up.</summary>
    public int Reloads { get; private set; }

    /// <summary>Live model-view handles the 2D engine holds.</summary>
    public int ViewHandles { get; private set; }

    /// <summary>Reads it all again from <paramref name="manager"/> (none: nothing is held).</summary>
    public void Refresh(GameManager? manager)
    {
        Bundles.Clear();
        ModelViews.Clear();
        _requests.Clear();
        LuaReferenceOrigins.Clear();
        var svr = manager?.Svr;
        if (svr is { IsClosed: false })
        {
            svr.CopyFunctionRefOrigins(_origins);
            foreach (var (origin, count) in _origins)
            {
                LuaReferenceOrigins.Add((Short(origin), count));
            }

            LuaReferenceOrigins.Sort(static (a, b) => b.Count != a.Count ? b.Count.CompareTo(a.Count) : string.CompareOrdinal(a.Origin, b.Origin));
        }

        OpenFiles = CountOpenFiles();
        ResidentBytes = Environment.WorkingSet;
        ViewHandles = K3DModelViewHandles.LiveCount;
        Reloads = manager?.Runtime.Scene.FindByName("GfxPluginNox2DVestra")?.GetComponent<GfxPluginNox2DVestra>()?.ReloadCount ?? 0;
        LuaReferences = svr is { IsClosed: false } ? svr.FunctionRefCount : 0;
        LuaHostObjects = svr is { IsClosed: false } ? svr.HostObjectCount : 0;
        LuaCoroutines = svr is { IsClosed: false } ? svr.CoroutineCount : 0;
        if (manager is null)
        {
            return;
        }

        if (manager.ABManager is { } bundles)
        {
            ReadBundles(bundles);
        }

        if (manager.K3DMVManager is { } views)
        {
            ReadViews(views);
        }

        manager.WRQManager?.CopyInFlight(_requests);
    }

    /// <summary>The one line the log gets at shutdown.</summary>
    public string Summary()
    {
        int uses = 0;
        foreach (var b in Bundles)
        {
            uses += b.Uses;
        }

        var where = new System.Text.StringBuilder();
        for (int i = 0; i < LuaReferenceOrigins.Count && i < 3; i++)
        {
            where.Append(i == 0 ? " (made at " : ", ").Append(LuaReferenceOrigins[i].Origin).Append(" ×").Append(LuaReferenceOrigins[i].Count);
        }

        if (where.Length > 0)
        {
            where.Append(LuaReferenceOrigins.Count > 3 ? ", …)" : ")");
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"Still held at shutdown: {LuaReferences} Lua function reference(s){where}, {LuaHostObjects} host object(s) in Lua, {Bundles.Count} bundle(s) with {uses} use(s), {ModelViews.Count} model view(s), {_requests.Count} HTTP request(s) in flight");
    }

    private static int CountOpenFiles()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    // A module's chunk name is its whole path (Lua cuts long ones to "...tail"); the file name and line
    // are what a reader looks for. A "[string ...]" chunk is kept whole.
    private static string Short(string origin) =>
        !origin.StartsWith('[') && origin.Contains('/', StringComparison.Ordinal) ? origin[(origin.LastIndexOf('/') + 1)..] : origin;

    private void ReadBundles(AssetBundleManager manager)
    {
        foreach (var (name, use) in manager.m_ABUseList)
        {
            Bundles.Add((name, use.m_nUseCount, BundleState(manager, name, use)));
        }
    }

    private static string BundleState(AssetBundleManager manager, string name, ABUseInfo use)
    {
        if (use.m_AssetBundle is not null)
        {
            return "loaded";
        }

        if (manager.m_ABCreateList.TryGetValue(name, out _))
        {
            return "opening";
        }

        foreach (var record in manager.m_LoadingList.Values)
        {
            if (record.m_DPDList.TryGetValue(name, out var state))
            {
                return state switch
                {
                    EABLoadState.eLoading => "waiting for its bytes",
                    EABLoadState.eFailed => "failed",
                    EABLoadState.eLoaded => "loaded",
                    _ => "not started",
                };
            }
        }

        return "not open";
    }

    private void ReadViews(K3DModelViewManager manager)
    {
        var names = manager.m_K3DViewNameList;
        var views = manager.m_K3DViewObjectList;
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            string texture = view.m_RTCreateStatus switch
            {
                K3DModelView.StateCreated => "texture made",
                K3DModelView.StateRequested => "texture requested",
                _ => "no texture",
            };
            string state = (view.GetActive() ? "active, " : "inactive, ") + texture + (view.m_bOutLine ? ", outline" : string.Empty);
            ModelViews.Add((i < names.Count ? names[i] ?? "(unnamed)" : "(unnamed)", view.m_ContentWidth, view.m_ContentHeight, state));
        }
    }
}
