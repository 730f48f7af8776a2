using System.Collections;
using System.Globalization;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;
using Vestra.Engine.Tasks;
using Vestra.Engine.UI;
using Vestra.Host.ModelView;
using Vestra.Lua;

namespace Vestra.Host;

/// <summary>
/// Hosts the 2D engine: shows its resource-unpack progress, starts its game client once unpacking is done
/// and the logo has gone, initialises its application when the render worker is ready, captures its Lua
/// state for the game manager, updates it every frame, issues its render event at the end of every frame
/// and shuts it down when destroyed. Lives on a persistent object of the start-up scene.
/// </summary>
public sealed partial class GfxPluginNox2DVestra : Component
{
    public const string PluginLibraryName = Nox2DLibrary.LibraryName;
    public const string GameLibraryName = Nox2DLibrary.LibraryName;

    /// <summary>The progress text, shown while the 2D engine unpacks its resources.</summary>
    public const string LoadingTextFormat = "解压资源过程不产生流量，请稍候...({0}%)";

    public const string LoadingTextPath = "LoadingCanvas/Text";

    public const string LogoCanvasName = "LoadingLogoCanvas";

    private static readonly string[] s_workerStateLines =
    [
        "GfxPluginNox2DVestra GetRenderWorkerState " + nameof(RenderWorkerState.eWaiting),
        "GfxPluginNox2DVestra GetRenderWorkerState " + nameof(RenderWorkerState.eSuccessed),
        "GfxPluginNox2DVestra GetRenderWorkerState " + nameof(RenderWorkerState.eFailed),
    ];

    /// <summary>Logged the first time the 2D engine has no render event to give; later misses stay quiet.</summary>
    public const string RenderEventMissingLine = "GfxPluginNox2DVestra GetRenderEventFunc returned NULL; the render event is skipped until it answers";

    internal nint _application;
    private RenderWorkerState? _lastLoggedWorkerState;
    internal SceneObject _loadingCanvas = null!;
    private HostContext _context = null!;
    private bool _renderEventMissingLogged;

    /// <summary>
    /// Whether the 2D engine has had an update with the host's surface attached, the update in which it
    /// runs the game's main.lua; a run that ends before it never saw the game.
    /// </summary>
    public bool GameStarted { get; private set; }

    /// <summary>The 2D engine's render worker, as <see cref="GetRenderWorkerState"/> reports it.</summary>
    public enum RenderWorkerState
    {
        eWaiting = 0,
        eSuccessed = 1,
        eFailed = 2,
    }

    /// <summary>The current run's game client Lua state; zero until fetched. The game manager is handed it, it does not poll.</summary>
    public static nint GetNox2DLuaState() => HostContext.Current?.LuaState ?? 0;

    /// <summary>Hands over the model-view callback table, then starts the 2D engine's game client.</summary>
    public void GameClientStart()
    {
        K3DModelViewNativeBridge.Init();
        _ = Nox2DGameClientStart();
    }

    /// <summary>The end-of-frame task: issues the 2D engine's render event (identifier 0) at the end of every frame.</summary>
    public IEnumerator CallPluginAtEndOfFrames()
    {
        var events = Runtime.RenderEvents;
        while (true)
        {
            yield return FrameWait.EndOfFrame;

            // A library that has no function to give this frame (not ready yet, or between states)
            // misses this frame's event only: ask again next frame.
            nint function = GetRenderEventFunc();
            if (function == 0)
            {
                if (!_renderEventMissingLogged)
                {
                    _renderEventMissingLogged = true;
                    Log.Warning(RenderEventMissingLine);
                }

                continue;
            }

            events.Issue(function, 0);
        }
    }

    protected override void OnCreated()
    {
        _context = HostContext.For(Runtime);
        _loadingCanvas = SceneObject.Scene.FindByPath(LoadingTextPath)
            ?? throw new InvalidOperationException($"The start-up scene has no \"{LoadingTextPath}\"; compose it before adding {nameof(GfxPluginNox2DVestra)}.");
        _loadingCanvas.SetActive(false);
        SceneObject.KeepAcrossSceneLoads = true;
    }

    protected override void OnFirstRun()
    {
        // The task never ends; nothing here needs to wait on it.
        StartFrameTask(nameof(CallPluginAtEndOfFrames));
    }

    protected override void OnFrame()
    {
        if (_context.DrainingOpens.Count > 0)
        {
            DrainOpens();
        }

        if (_context.GameStartFlag == 0)
        {
            if (_context.GameResetSfdFlag == 1)
            {
                int progress = Nox2DGameClientResetSfd();
                if (progress < 100)
                {
                    _loadingCanvas.GetComponent<TextLabel>()!.Text = string.Format(CultureInfo.InvariantCulture, LoadingTextFormat, progress);
                    _loadingCanvas.SetActive(true);
                    return;
                }

                _loadingCanvas.SetActive(false);
                _context.GameResetSfdFlag = 0;
                return;
            }

            if (SceneObject.Scene.FindActive(LogoCanvasName) is not null)
            {
                return;
            }

            _context.GameResetSfdFlag = 0;
            _context.GameStartFlag = 1;
            GameClientStart();
        }

        if (_application != 0)
        {
            // A game that cannot run gets no more updates: its last frame stays drawn under the error screen.
            if (Runtime.ScriptErrors.Fatal is not null)
            {
                return;
            }

            // The 2D engine runs main.lua in the first update that finds the host's surface attached.
            bool attached = _context.GameManager?.boLuaSvrInitEnd == true;
            ApplicationUpdate(0);
            NoteReloadedGameUpdate();
            GameStarted |= attached;
            return;
        }

        var state = GetRenderWorkerState();
        if (state != RenderWorkerState.eSuccessed)
        {
            // Once per change: a worker that failed says so once (the error screen tells the player), not every frame.
            if (state == _lastLoggedWorkerState)
            {
                return;
            }

            _lastLoggedWorkerState = state;
            Log.Detail((uint)state < (uint)s_workerStateLines.Length
                ? s_workerStateLines[(int)state]
                : "GfxPluginNox2DVestra GetRenderWorkerState " + ((int)state).ToString(CultureInfo.InvariantCulture));
            return;
        }

        _application = ApplicationInit();
        if (_context.LuaState == 0)
        {
            _context.HandOverLuaState(Nox2DGameClientGetLuaState());
        }
    }

    protected override void OnDestroyed()
    {
        // Shutdown order: the binding lets go of the Lua state (every Lua thread closed, every
        // reference dropped) before the 2D engine is told to exit, because exiting may close the
        // state, and a frame task or reference that outlives it must never reach into it.
        if (_context.LuaState != 0)
        {
            LuaSvr.TryFromState(_context.LuaState)?.Close();
        }

        if (_application != 0)
        {
            ApplicationExit();
            _application = 0;
            Nox2DGameClientStop();
        }

        if (_context.LuaState != 0)
        {
            _context.LuaState = 0;
        }
    }
}
