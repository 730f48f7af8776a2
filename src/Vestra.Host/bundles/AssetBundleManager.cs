using System.Globalization;
using System.Text;
using Vestra.Engine.Bundles;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Host.Bundles;

/// <summary>
/// Loads asset bundles for the Lua scripts, asynchronously and with their dependencies, shares them
/// between requests by use counts and unloads them once nobody holds them. Where a bundle comes from is
/// the Lua side's business: the manager asks for it ("AssetBundleMakeRequest") and the Lua side answers
/// with a delivery (bytes, or a file and an offset), which the engine opens in the background. The game
/// manager pumps it once per frame: the opening pass, then the unloading pass.
/// <para>
/// Re-entrancy: script callbacks and notifications run inside the manager's walks, and a script may
/// request, release or deliver from there. Such a call is not run in the middle of the walk: it is
/// queued and run, in call order, as soon as the outermost manager operation has finished, exactly as if
/// the script had made it right after. So no walk ever sees its map change, and nothing is lost. A
/// delivery's argument errors are still raised at once, to the delivering script.
/// </para>
/// <para>
/// The manager owns the Lua callbacks it is given and releases them once they can no longer be called.
/// </para>
/// </summary>
public sealed partial class AssetBundleManager
{
    internal const string UseInfoError = "UseInfo Error!";
    internal const string RefCountError = "ABLoadInfo Ref Count Error!";
    internal const string OpenFailed = "Failed to load AssetBundle! ";
    internal const string LoadError = "AssetBundle Load Error!";
    internal const string ManifestLoadError = "AssetBundleManifest Load Error!";
    internal const string AnsweredAgain = "The bundle is open already; a later answer for it is set aside: ";
    internal const string NestingError = "calls made from bundle callbacks nest deeper than ";

    /// <summary>How deeply calls made from callbacks may lead to further such calls; the binding layer bounds direct nesting alike.</summary>
    internal const int MaxDeferredNesting = 48;

    public string m_sABManifestName;
    public AssetBundleManifest? m_ABManifest;
    public Dictionary<string, ABUseInfo> m_ABUseList;
    /// <summary>Records whose dependency sets are still loading, by root name (read only: it changes with the index beside it).</summary>
    public IReadOnlyDictionary<string, ABLoadInfo> m_LoadingList => _loading;
    public Dictionary<string, ABLoadInfo> m_LoadedList;
    // "Wating" is the field's historical name, which scripts may read: keep the spelling.
    public List<ABWaitLoadInfo> m_WatingAssetBundles;
    public PendingOpenMap m_ABCreateList;
    public bool m_boCheckUnLoadAssetBundle;

    private readonly Dictionary<string, ABLoadInfo> _loading = new(StringComparer.Ordinal);
    private readonly LoadingRecordIndex _loadingRecords = new();
    private readonly Queue<DeferredCall> _deferred = new();
    private readonly HashSet<string> _deferredOpens = new(StringComparer.Ordinal);
    private readonly List<PendingOpen> _finishedOpens = [];

    // Names asked for while the built bundles are still being built, and the ones being answered now.
    private readonly List<string> _awaitingBuild = [];
    private readonly List<string> _answering = [];
    private readonly Action<string, string> _fetch;
    private readonly List<string> _unloaded = [];
    private readonly Stack<List<(string Root, EABLoadState State)>> _finishedRecordLists = new();
    private readonly Dictionary<AssetBundle, AssetBundleManifest> _preloadedManifests = new(ReferenceEqualityComparer.Instance);
    private int _depth;
    private int _generation;

    public AssetBundleManager()
    {
        m_sABManifestName = string.Empty;
        m_ABUseList = new Dictionary<string, ABUseInfo>(StringComparer.Ordinal);
        m_LoadedList = new Dictionary<string, ABLoadInfo>(StringComparer.Ordinal);
        m_WatingAssetBundles = [];
        m_ABCreateList = new PendingOpenMap();
        _fetch = Fetch;
        Effects.CharacterAssets.RegisterDecoders();
    }

    /// <summary>The manifest while it can answer; one destroyed with its bundle counts as none.</summary>
    private AssetBundleManifest? Manifest => m_ABManifest is { IsDestroyed: false } manifest ? manifest : null;

    private bool Busy => _depth > 0;

    // ------------------------------------------------------------------ requests

    /// <summary>Names the manifest bundle and asks for it at once, manifest or not (without one its set is the bundle alone).</summary>
    public void LoadAssetBundleManifestAsync(string sName, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack, bool bDPDLoadNotify)
    {
        ArgumentNullException.ThrowIfNull(sName);
        RunOrDefer(new DeferredCall(DeferredCallKind.LoadManifest, sName, fSuccCallBack, fFailCallBack, bDPDLoadNotify));
    }

    /// <summary>Asks for a bundle and its dependencies; parked until the manifest is known.</summary>
    public void LoadAssetBundleAsync(string sName, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack, bool bDPDLoadNotify)
    {
        ArgumentNullException.ThrowIfNull(sName);
        RunOrDefer(new DeferredCall(DeferredCallKind.LoadAssetBundle, sName, fSuccCallBack, fFailCallBack, bDPDLoadNotify));
    }

    private void RequestOrPark(string sName, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack, bool bDPDLoadNotify)
    {
        if (Manifest is null)
        {
            m_WatingAssetBundles.Add(new ABWaitLoadInfo(sName, fSuccCallBack, fFailCallBack, bDPDLoadNotify));
            return;
        }

        CheckAndCreateLoadInfo(sName, fSuccCallBack, fFailCallBack, bDPDLoadNotify);
    }

    /// <summary>Joins the record loading <paramref name="sName"/>, answers from a loaded one, or starts a new one (also the retry of a failed one).</summary>
    internal void CheckAndCreateLoadInfo(string sName, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack, bool bDPDLoadNotify)
    {
        if (m_LoadingList.TryGetValue(sName, out var loading))
        {
            loading.AddLoadCallBack(true, fSuccCallBack);
            loading.AddLoadCallBack(false, fFailCallBack);
            loading.AddLoadCount();
            return;
        }

        int heldByOthers = 0;
        if (m_LoadedList.TryGetValue(sName, out var loaded))
        {
            var state = CheckAssetBundleLoadFinish(loaded);
            if (state == EABLoadState.eLoaded)
            {
                // Kept on the record (and released with it); only this call ever calls them.
                loaded.AddLoadCallBack(true, fSuccCallBack);
                loaded.AddLoadCallBack(false, fFailCallBack);
                fSuccCallBack?.Call(m_ABUseList.TryGetValue(sName, out var use) ? use.GetAssetBundle() : null);
                loaded.AddLoadCount();
                return;
            }

            if (state == EABLoadState.eFailed)
            {
                ReleaseLoadInfo(sName, false);
                heldByOthers = TakeOverFailedRecord(sName, loaded);
                UnloadUnusedBundles();
            }
        }

        var record = new ABLoadInfo(sName, fSuccCallBack, fFailCallBack, Manifest, bDPDLoadNotify);
        record.m_nLoadCount += heldByOthers;
        AddLoading(record);
        DoLoadRequest(record);
    }

    /// <summary>
    /// A retried failed record that other requests still hold: the new record takes their holds over, so
    /// the root lives in one map only and their releases later balance the new record.
    /// </summary>
    private int TakeOverFailedRecord(string sName, ABLoadInfo failed)
    {
        if (!m_LoadedList.TryGetValue(sName, out var still) || !ReferenceEquals(still, failed))
        {
            return 0;
        }

        int held = failed.GetLoadCount();
        DropUses(failed, false);
        m_LoadedList.Remove(sName);
        failed.ReleaseCallBacks();
        return held;
    }

    /// <summary>
    /// The game's bundles that the host builds itself (the game folder's bundles/bundles.json); null when
    /// the game has none. Requests are answered from them unless the game defines AssetBundleMakeRequest.
    /// </summary>
    public BuiltBundles? Built { get; set; }

    // Asks the game's AssetBundleMakeRequest, or answers from the built bundles when it has none.
    private void Fetch(string sRoot, string sNames)
    {
        if (Built is null || GameAnswersRequests())
        {
            Util.CallMethod(string.Empty, ABLoadInfo.MakeRequestFunction, [sRoot, sNames]);
            return;
        }

        foreach (var name in sNames.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            _awaitingBuild.Add(name);
        }

        AnswerFromBuilt();
    }

    private static bool GameAnswersRequests()
    {
        using var answer = ScriptHost.ReadyServer?.GetValue(ABLoadInfo.MakeRequestFunction) as LuaFunctionRef;
        return answer is not null;
    }

    // Once the build is done, each name waiting for it is opened from its file (a missing one says so).
    private void AnswerFromBuilt()
    {
        if (Built is not { } built || _awaitingBuild.Count == 0 || !built.Build.IsDone)
        {
            return;
        }

        _answering.AddRange(_awaitingBuild);
        _awaitingBuild.Clear();
        foreach (var name in _answering)
        {
            OnAssetBundleLoadFromFileOK(name, built.PathOf(name), 0);
        }

        _answering.Clear();
    }

    /// <summary>Starts a new record: states and fetches, then a use of every bundle of its set; finished at once if all were open.</summary>
    internal void DoLoadRequest(ABLoadInfo record)
    {
        record.StartLoad(m_ABUseList, _fetch);
        foreach (var name in record.m_DPDList.Keys)
        {
            if (m_ABUseList.TryGetValue(name, out var use))
            {
                use.AddUseCount();
            }
            else
            {
                Log.Error(UseInfoError);
            }
        }

        var state = CheckAssetBundleLoadFinish(record);
        if (state is EABLoadState.eLoaded or EABLoadState.eFailed)
        {
            OnAssetBundleAllLoadDone(record.m_sLoadName, state);
        }
    }

    /// <summary>The first unfinished state in set order; else failed if any bundle failed, else loaded.</summary>
    internal static EABLoadState CheckAssetBundleLoadFinish(ABLoadInfo record)
    {
        bool failed = false;
        var set = record.m_DPDList;
        for (int i = 0; i < set.Count; i++)
        {
            var state = set.GetAt(i).Value;
            if (state is EABLoadState.eNone or EABLoadState.eLoading)
            {
                return state;
            }

            failed |= state == EABLoadState.eFailed;
        }

        return failed ? EABLoadState.eFailed : EABLoadState.eLoaded;
    }

    // ------------------------------------------------------------------ releasing

    /// <summary>Drops one hold on the record of <paramref name="sName"/>; the last one releases a use of every bundle of its set.</summary>
    public void UnloadAssetBundle(string sName, bool bReleaseImmediately)
    {
        ArgumentNullException.ThrowIfNull(sName);
        RunOrDefer(new DeferredCall(DeferredCallKind.Unload, sName, Flag: bReleaseImmediately));
    }

    private void ReleaseLoadInfo(string sName, bool bReleaseImmediately)
    {
        bool isLoading = m_LoadingList.TryGetValue(sName, out var record);
        if (!isLoading && !m_LoadedList.TryGetValue(sName, out record))
        {
            CancelParkedRequest(sName);
            return;
        }

        record!.DecLoadCount();
        if (record.GetLoadCount() < 0)
        {
            Log.Error(RefCountError);
        }

        if (record.GetLoadCount() > 0)
        {
            return;
        }

        DropUses(record, bReleaseImmediately);
        if (isLoading)
        {
            RemoveLoading(record);
        }
        else
        {
            m_LoadedList.Remove(sName);
        }

        record.ReleaseCallBacks();
    }

    /// <summary>A release of a request still waiting for the manifest cancels it (the latest of that name), so it never loads or calls back.</summary>
    private void CancelParkedRequest(string sName)
    {
        for (int i = m_WatingAssetBundles.Count - 1; i >= 0; i--)
        {
            var parked = m_WatingAssetBundles[i];
            if (parked.GetLoadName() == sName)
            {
                m_WatingAssetBundles.RemoveAt(i);
                parked.GetLoadCallBack(true)?.Dispose();
                parked.GetLoadCallBack(false)?.Dispose();
                return;
            }
        }
    }

    private void DropUses(ABLoadInfo record, bool bReleaseImmediately)
    {
        foreach (var name in record.m_DPDList.Keys)
        {
            if (!m_ABUseList.TryGetValue(name, out var use))
            {
                Log.Error(UseInfoError);
                continue;
            }

            use.DecUseCount();
            if (use.GetUseCount() <= 0)
            {
                m_boCheckUnLoadAssetBundle = true;
                use.SetReleaseImmediately(bReleaseImmediately);
            }
        }
    }

    /// <summary>The unloading pass: unloads every bundle nobody uses, then frees the assets nothing references.</summary>
    public void CheckAssetBundleNeedUnLoad()
    {
        // Asked for from a callback, it must still see the releases queued before it: deferred whatever the flag says now.
        if (Busy || m_boCheckUnLoadAssetBundle)
        {
            RunOrDefer(new DeferredCall(DeferredCallKind.UnloadPass));
        }
    }

    private void UnloadUnusedBundles()
    {
        if (!m_boCheckUnLoadAssetBundle)
        {
            return;
        }

        foreach (var (name, use) in m_ABUseList)
        {
            if (use.GetUseCount() <= 0)
            {
                if (use.GetAssetBundle() is { } bundle)
                {
                    _preloadedManifests.Remove(bundle);
                    bundle.Unload(use.GetReleaseImmediately());
                }

                _unloaded.Add(name);
            }
        }

        foreach (var name in _unloaded)
        {
            m_ABUseList.Remove(name);
        }

        if (_unloaded.Count > 0)
        {
            LoadedAssets.UnloadUnusedAssets();
        }

        _unloaded.Clear();
        m_boCheckUnLoadAssetBundle = false;
        if (m_ABManifest is { IsDestroyed: true })
        {
            // Destroyed with its bundle: from now on requests wait for the manifest bundle again.
            m_ABManifest = null;
        }
    }

    // ------------------------------------------------------------------ deliveries

    /// <summary>The Lua side's answer with the bundle's bytes: opened in the background (absent bytes fail the bundle).</summary>
    public void OnAssetBundleLoadFromMemoryOK(string sName, byte[]? bytes)
    {
        ArgumentNullException.ThrowIfNull(sName);
        ThrowIfOpening(sName);
        RunOrDefer(new DeferredCall(DeferredCallKind.FromMemory, sName, Bytes: bytes));
    }

    /// <summary>The Lua side's answer with the file and byte offset the bundle lies at: opened in the background.</summary>
    public void OnAssetBundleLoadFromFileOK(string sName, string? sPath, ulong nOffset)
    {
        ArgumentNullException.ThrowIfNull(sName);
        ThrowIfOpening(sName);
        RunOrDefer(new DeferredCall(DeferredCallKind.FromFile, sName, Path: sPath, Offset: nOffset));
    }

    /// <summary>The Lua side could not fetch the bundle.</summary>
    public void OnAssetBundleLoadFailed(string sName)
    {
        ArgumentNullException.ThrowIfNull(sName);
        ThrowIfOpening(sName);
        RunOrDefer(new DeferredCall(DeferredCallKind.Failed, sName));
    }

    private void OpenFromMemory(string sName, byte[]? bytes)
    {
        if (IsOpenAlready(sName))
        {
            return;
        }

        if (bytes is null)
        {
            ReportFailure(sName, "the game's answer to AssetBundleMakeRequest gave no bytes");
            OnAssetBundleLoadFail(sName);
            return;
        }

        m_ABCreateList.Add(new PendingOpen(sName, AssetBundle.OpenFromBytesAsync(bytes, ManifestToPreload(sName))));
    }

    private void OpenFromFile(string sName, string? sPath, ulong nOffset)
    {
        if (!IsOpenAlready(sName))
        {
            m_ABCreateList.Add(new PendingOpen(sName, AssetBundle.OpenFromFileAsync(sPath, nOffset, ManifestToPreload(sName))));
        }
    }

    /// <summary>The manifest bundle's open also reads its manifest, in the background: a large one must not stall the frame.</summary>
    private string? ManifestToPreload(string sName) => sName == m_sABManifestName ? AssetBundleManifest.AssetName : null;

    private void RefuseFromLua(string sName)
    {
        if (!IsOpenAlready(sName))
        {
            ReportFailure(sName, "the game's answer to AssetBundleMakeRequest says it cannot be fetched");
            OnAssetBundleLoadFail(sName);
        }
    }

    /// <summary>
    /// Says once, in the log and in the error bar, which bundle failed and why; a name the manifest does
    /// not list is said too, since a misspelt name is the likeliest cause.
    /// </summary>
    private void ReportFailure(string sName, string why)
    {
        if (Manifest is { } manifest && sName != m_sABManifestName && Array.IndexOf(manifest.GetAllAssetBundles(), sName) < 0)
        {
            why += "; the manifest \"" + m_sABManifestName + "\" lists no bundle of that name";
        }

        if (EngineRuntime.CurrentOrNull is { } runtime)
        {
            runtime.ScriptErrors.ReportProblem(OpenFailed + sName, why);
        }
        else
        {
            Log.Error(OpenFailed + sName + ": " + why);
        }
    }

    /// <summary>
    /// A name can be asked for twice (released and requested again before its first answer came), so a
    /// second answer can arrive once the first has opened it: the open bundle stays, the answer is set aside.
    /// </summary>
    private bool IsOpenAlready(string sName)
    {
        if (m_ABUseList.TryGetValue(sName, out var use) && use.GetAssetBundle() is { IsUnloaded: false })
        {
            Log.Warning(AnsweredAgain + sName);
            return true;
        }

        return false;
    }

    /// <summary>One pending open per name: a delivery for a name still being opened is the script's error.</summary>
    private void ThrowIfOpening(string sName)
    {
        if ((m_ABCreateList.TryGetValue(sName, out var open) && !open.Taken) || _deferredOpens.Contains(sName))
        {
            throw new InvalidOperationException("The bundle \"" + sName + "\" was delivered already and is still being opened; answer each requested name once.");
        }
    }

    // ------------------------------------------------------------------ the opening pass

    /// <summary>The opening pass: hands every finished open to the records waiting for it.</summary>
    public void CheckAssetBundleCreateRequest()
    {
        if (!Busy)
        {
            AnswerFromBuilt();
        }

        if (Busy || m_ABCreateList.Count > 0)
        {
            RunOrDefer(new DeferredCall(DeferredCallKind.OpeningPass));
        }
    }

    /// <summary>The opening pass, then the unloading pass.</summary>
    public void CheckAssetBundleJobs()
    {
        CheckAssetBundleCreateRequest();
        CheckAssetBundleNeedUnLoad();
    }

    private void RunOpeningPass()
    {
        // What is done is taken first, so a delivery made from a callback below gets the same answer to
        // "still being opened?" however far the pass has got.
        for (int i = 0; i < m_ABCreateList.Count; i++)
        {
            var open = m_ABCreateList[i];
            if (!open.Taken && open.Open.IsDone)
            {
                open.Taken = true;
                _finishedOpens.Add(open);
            }
        }

        foreach (var open in _finishedOpens)
        {
            OnAssetBundleLoaded(open.Name, open.Open);
        }

        m_ABCreateList.RemoveTaken();
        _finishedOpens.Clear();
    }

    internal void OnAssetBundleLoaded(string sName, AssetBundleCreateRequest open)
    {
        var bundle = open.Bundle;
        if (bundle is null)
        {
            ReportFailure(sName, open.Source + ": " + open.Error);
            OnAssetBundleLoadFail(sName);
            return;
        }

        if (m_ABUseList.TryGetValue(sName, out var use))
        {
            if (use.GetAssetBundle() is { IsUnloaded: false })
            {
                // Both answers to a twice-asked name opened: the records hold the first one already.
                Log.Warning(AnsweredAgain + sName);
                bundle.Unload(false);
                return;
            }

            use.SetAssetBundle(bundle);
            use.LoadFailed = false;
            if (open.PreloadedAsset is AssetBundleManifest manifest)
            {
                // Held until the manifest bundle's record completes, so its load there is the one already made.
                _preloadedManifests[bundle] = manifest;
            }
        }
        else
        {
            Log.Error(UseInfoError);

            // Every record that wanted it was released while it was being opened: nothing would ever unload it.
            bundle.Unload(false);
        }

        OnAssetBundleLoadSuccess(sName);
    }

    internal void OnAssetBundleLoadSuccess(string sName) => OnAssetBundleLoadEnd(sName, EABLoadState.eLoaded);

    internal void OnAssetBundleLoadFail(string sName)
    {
        if (m_ABUseList.TryGetValue(sName, out var use) && use.GetAssetBundle() is null)
        {
            use.LoadFailed = true;
        }

        OnAssetBundleLoadEnd(sName, EABLoadState.eFailed);
    }

    /// <summary>
    /// One bundle finished: every loading record whose set holds it, in loading-map order, stores the state
    /// (and notifies); the records this finishes are completed after the walk, in the same order.
    /// </summary>
    private void OnAssetBundleLoadEnd(string sName, EABLoadState eState)
    {
        if (!_loadingRecords.TryGetHolders(sName, out var holders))
        {
            return;
        }

        var finished = _finishedRecordLists.Count > 0 ? _finishedRecordLists.Pop() : [];
        _loadingRecords.BeginWalk();
        try
        {
            int count = holders.Count;
            for (int i = 0; i < count; i++)
            {
                var record = holders[i];
                if (!record.IsLoading || !record.OnAssetBundleLoadEnd(sName, eState))
                {
                    continue;
                }

                var state = CheckAssetBundleLoadFinish(record);
                if (state is EABLoadState.eLoaded or EABLoadState.eFailed)
                {
                    finished.Add((record.m_sLoadName, state));
                }
            }
        }
        finally
        {
            _loadingRecords.EndWalk();
        }

        foreach (var (root, state) in finished)
        {
            OnAssetBundleAllLoadDone(root, state);
        }

        finished.Clear();
        _finishedRecordLists.Push(finished);
    }

    // ------------------------------------------------------------------ finished records

    internal void OnAssetBundleAllLoadDone(string sRoot, EABLoadState eState)
    {
        if (!m_ABUseList.ContainsKey(sRoot) || !m_LoadingList.TryGetValue(sRoot, out var record))
        {
            return;
        }

        RemoveLoading(record);
        m_LoadedList[sRoot] = record;
        if (eState == EABLoadState.eLoaded)
        {
            OnAssetBundleAllLoadSucc(sRoot);
        }
        else
        {
            OnAssetBundleAllLoadFail(sRoot);
        }
    }

    internal void OnAssetBundleAllLoadSucc(string sRoot)
    {
        if (!m_ABUseList.TryGetValue(sRoot, out var use) || !m_LoadedList.TryGetValue(sRoot, out var record))
        {
            Log.Error(LoadError);
            return;
        }

        var bundle = use.GetAssetBundle();
        var callbacks = record.m_SuccCallBack;
        for (int i = 0; i < callbacks.Count; i++)
        {
            callbacks[i].Call(bundle);
        }

        if (sRoot == m_sABManifestName && bundle is not null)
        {
            OnManifestBundleLoaded(bundle);
        }
    }

    /// <summary>The manifest bundle is open: read its manifest and hand the parked requests on, in arrival order.</summary>
    private void OnManifestBundleLoaded(AssetBundle bundle)
    {
        m_ABManifest = _preloadedManifests.Remove(bundle, out var preloaded) ? preloaded : bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (m_ABManifest is not null)
        {
            foreach (var parked in m_WatingAssetBundles)
            {
                CheckAndCreateLoadInfo(parked.GetLoadName(), parked.GetLoadCallBack(true), parked.GetLoadCallBack(false), parked.GetDPDLoadNotify());
            }
        }
        else
        {
            Log.Error(ManifestLoadError);
            foreach (var parked in m_WatingAssetBundles)
            {
                parked.GetLoadCallBack(true)?.Dispose();
                parked.GetLoadCallBack(false)?.Dispose();
            }
        }

        m_WatingAssetBundles.Clear();
    }

    internal void OnAssetBundleAllLoadFail(string sRoot)
    {
        if (!m_ABUseList.ContainsKey(sRoot) || !m_LoadedList.TryGetValue(sRoot, out var record))
        {
            Log.Error(LoadError);
            return;
        }

        ReportFailedDependencies(sRoot, record);
        var callbacks = record.m_FailCallBack;
        for (int i = 0; i < callbacks.Count; i++)
        {
            callbacks[i].Call();
        }
    }

    // A root that opened well but whose dependency did not: its own failure names the ones that failed.
    private void ReportFailedDependencies(string sRoot, ABLoadInfo record)
    {
        if (!m_ABUseList.TryGetValue(sRoot, out var root) || root.LoadFailed)
        {
            return;
        }

        List<string>? failed = null;
        foreach (var name in record.m_DPDList.Keys)
        {
            if (name != sRoot && m_ABUseList.TryGetValue(name, out var use) && use.LoadFailed)
            {
                (failed ??= []).Add(name);
            }
        }

        if (failed is not null)
        {
            ReportFailure(sRoot, (failed.Count == 1 ? "its dependency \"" : "its dependencies \"") + string.Join("\", \"", failed) + "\" did not load");
        }
    }
}
