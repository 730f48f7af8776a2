using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Vestra.Engine.Core;
using Vestra.Engine.Diagnostics;
using Vestra.Engine.Logging;
using Vestra.Engine.Platform;
using Vestra.Engine.Scene;
using Vestra.Host.Bundles;
using Vestra.Host.ModelView;
using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Host;

/// <summary>
/// The host's persistent root: sets up the process, attaches the Lua binding layer once the 2D engine
/// has its Lua state, pumps the asynchronous services every frame and applies the first screen
/// resolution once the logo allows it. Everything reaches it through <see cref="Instance"/>.
/// </summary>
public sealed partial class GameManager : Component, IScriptHost
{
    /// <summary>The widths the first resolution fix chooses from: the first that fits the screen.</summary>
    private static readonly int[] s_widthLadder = [2400, 1920, 1280];

    /// <summary>How the line that times the attach begins.</summary>
    public const string AttachTimePrefix = "Lua attach: ";

    // "Sceen" is the field's historical name, which scripts may read: keep the spelling.
    public int m_nSceenWidth;
    public AssetBundleManager abManager;
    public K3DModelViewManager k3dmvManager;
    public WebRequestManager wrqManager;
    public bool boLuaSvrInitialized;
    public bool boLuaSvrInitEnd;
    public bool boResolutionFixed;
    public bool boResolutionStart;
    public int nRecordScreenWidth;
    public int nRecordScreenHeight;
    public string sScreenWidthPath;
    public string sFilePath;
    public LuaSvr? svr;

    public GameManager()
    {
        abManager = new AssetBundleManager();
        k3dmvManager = new K3DModelViewManager();
        wrqManager = new WebRequestManager();
        nRecordScreenWidth = -1;
        nRecordScreenHeight = -1;
        sScreenWidthPath = "ScreenWidth.txt";
        sFilePath = string.Empty;
    }

    /// <summary>How it attaches the binding layer and where it probes; set before the manager's first frame.</summary>
    public GameManagerOptions Options { get; set; } = new();

    /// <summary>The single instance of the current run; null before its first run.</summary>
    public static GameManager? Instance => HostContext.Current?.GameManager;

    public AssetBundleManager ABManager => abManager;

    public K3DModelViewManager K3DMVManager => k3dmvManager;

    public WebRequestManager WRQManager => wrqManager;

    /// <summary>The Lua binding layer's server, once attached.</summary>
    public LuaSvr? Svr => svr;

    bool IScriptHost.LuaInitEnded => boLuaSvrInitEnd;

    public void SetFrameRate(int uFrame) => Runtime.Time.TargetFrameRate = uFrame;

    public void SetQualityLevel(int nLevel) => Runtime.Quality.SetLevel(nLevel);

    public void SetAntiAliasing(int n) => Runtime.Quality.AntiAliasing = n;

    /// <summary>Allows the first resolution fix (the logo screen calls it).</summary>
    public void SetResolutionStart() => boResolutionStart = true;

    protected override void OnCreated()
    {
        SetFrameRate(30);
        SceneObject.KeepAcrossSceneLoads = true;
    }

    protected override void OnFirstRun()
    {
        var runtime = Runtime;
        var context = HostContext.For(runtime);
        context.GameManager = this;
        if (!context.FirstRunDone)
        {
            // There is no editor whose background window would need to keep running.
            CrashReporter.DebugMode = true;
            CrashReporter.Initialise(CrashReporter.AppIdFromSettings());
            sFilePath = runtime.DataPath;
            runtime.Screen.SleepTimeout = ScreenState.NeverSleep;
            _ = ScriptBridge.PrepareInBackground();
        }

        context.FirstRunDone = true;

        // A later instance would otherwise keep its width file at the file-system root.
        if (sFilePath.Length == 0)
        {
            sFilePath = runtime.DataPath;
        }

        // The plug-in host hands the Lua state over when it fetches it; one fetched before this run waits here.
        if (context.LuaState != 0)
        {
            AttachLuaState(context.LuaState);
        }
    }

    /// <summary>Attaches the binding layer to the 2D engine's Lua state, once; the plug-in host calls it when it fetched the state.</summary>
    public void AttachLuaState(nint luaState)
    {
        if (luaState == 0 || boLuaSvrInitialized)
        {
            return;
        }

        boLuaSvrInitialized = true;
        long start = Stopwatch.GetTimestamp();
        long compiledBefore = JitInfo.GetCompiledMethodCount(currentThread: true);

        // The screen shows a still picture here (the logo has gone, the game has drawn nothing yet),
        // so this frame is where a warm-up still running is waited for, not a frame where things move.
        var waited = AttachWarmUp.WaitForRehearsal();
        svr = Options.CreateServer(luaState);

        // The game's callbacks stop with it once it cannot run (the host's calls are refused quietly).
        var errors = Runtime.ScriptErrors;
        svr.HoldCalls = () => errors.Fatal is not null;
        Options.InitServer(svr, LuaSvrInitEnd);
        Runtime.GameFolder ??= GameFolderOf(svr);
        var took = Stopwatch.GetElapsedTime(start);
        Log.Detail("GameManager InitLuaSvr");
        Log.Detail(AttachTimeLine(took, waited, JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore));
    }

    /// <summary>
    /// The game's folder as its Lua state knows it: the 2D engine's <c>Nox2D.GameFolder</c>, else the
    /// folder of the first <c>package.path</c> template (where its require looks first); null when neither says.
    /// </summary>
    internal static string? GameFolderOf(LuaSvr server)
    {
        if (server.GetValue("Nox2D.GameFolder") is string folder && Path.IsPathFullyQualified(folder))
        {
            return folder;
        }

        if (server.GetValue("package.path") is string searchPath)
        {
            int end = searchPath.IndexOf(';', StringComparison.Ordinal);
            var first = end < 0 ? searchPath : searchPath[..end];
            int mark = first.IndexOf("/?", StringComparison.Ordinal);
            if (mark > 0 && Path.IsPathFullyQualified(first[..mark]))
            {
                return first[..mark];
            }
        }

        return null;
    }

    /// <summary>
    /// The attach's cost, logged in every run so a slow start can be told from a slow game: wall time of
    /// the attach frame's step, how much of it was spent waiting for the warm-up, and how many methods
    /// had to be compiled there (a handful once the warm-up has done its job).
    /// </summary>
    public static string AttachTimeLine(TimeSpan took, TimeSpan waited, long compiledMethods) => string.Create(
        CultureInfo.InvariantCulture,
        $"{AttachTimePrefix}{took.TotalMilliseconds:0.0} ms, of which {waited.TotalMilliseconds:0.0} ms waiting for the warm-up; {compiledMethods} methods compiled on the spot");

    /// <summary>The binding layer is ready: re-applies the width in force, now telling the activity.</summary>
    public void LuaSvrInitEnd()
    {
        int w = m_nSceenWidth;
        boLuaSvrInitEnd = true;
        m_nSceenWidth = 0;
        SetResolution(w, false);
    }

    public void DoABLoadJobs()
    {
        if (abManager is not null)
        {
            abManager.CheckAssetBundleCreateRequest();
            abManager.CheckAssetBundleNeedUnLoad();
        }
    }

    public void DoK3DViewRTJobs() => k3dmvManager?.CheckK3DViewRTJobs();

    public void DoWebRequestJobs() => wrqManager?.CheckWebRequestJobs();

    protected override void OnFrame()
    {
        // A game that cannot run loads nothing more and hears from no request: only its views stay drawn.
        if (Runtime.ScriptErrors.Fatal is null)
        {
            DoABLoadJobs();
            DoWebRequestJobs();
        }

        DoK3DViewRTJobs();
        if (!boResolutionFixed && boResolutionStart)
        {
            // Set first: a fix that fails is not tried again.
            boResolutionFixed = true;
            int width = GetUsableCacheScreenWidth();
            if (width == 0)
            {
                width = ChooseLadderWidth(Runtime.Screen.Width);
            }

            SetResolution(width, false);
        }
    }

    /// <summary>The first ladder width that is not wider than the screen; the narrowest when none fits.</summary>
    public static int ChooseLadderWidth(int screenWidth)
    {
        foreach (int width in s_widthLadder)
        {
            if (width <= screenWidth)
            {
                return width;
            }
        }

        return s_widthLadder[^1];
    }
}
