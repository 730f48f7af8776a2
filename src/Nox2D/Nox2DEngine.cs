using Nox2D.Client;
using Nox2D.ModelView;
using Nox2D.Resources;
using Nox2D.Ui;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Nox2D;

/// <summary>
/// The 2D engine's process-wide state, as a native library's would be: the settings the app gave, the
/// resource unpack, the running game client, the canvas its interface is drawn into and the exit code
/// the game asked for. The host reaches all of it only through the C entry points
/// (<see cref="Exports.Nox2DExports"/>); the app configures it here before start-up. Main thread only.
/// </summary>
public static class Nox2DEngine
{
    private static Nox2DSettings s_settings = new();
    private static ResourceUnpacker? s_unpacker;
    private static GameClient? s_client;
    private static int? s_exitCode;
    private static (int Width, int Height)? s_resolution;
    private static bool s_renderFaultLogged;
    private static string? s_carriedState;

    public static Nox2DSettings Settings => s_settings;

    /// <summary>The code the game passed to Nox2D.Quit, first call wins; null while it has not quit.</summary>
    public static int? ExitCode => s_exitCode;

    /// <summary>Where the render event replays the 2D interface; null records it only (headless).</summary>
    public static IUiCanvas? Canvas { get; set; }

    /// <summary>What the host last passed to SetEditorMode.</summary>
    public static bool EditorMode { get; private set; }

    /// <summary>The game's 2D interface while a game client runs.</summary>
    public static UiTree? Ui => s_client?.Ui;

    /// <summary>What the last render event recorded, while a game client runs.</summary>
    public static DrawList? DrawList => s_client?.DrawList;

    /// <summary>The data folder: the settings', else the engine runtime's, else the per-user default.</summary>
    public static string DataFolder =>
        Path.GetFullPath(s_settings.DataFolder ?? EngineRuntime.CurrentOrNull?.DataPath ?? Vestra.Engine.Platform.DataFolder.DefaultPath);

    /// <summary>The folder the game runs from: the --game folder, else "game" in the data folder (unpacked there).</summary>
    public static string GameFolder =>
        Path.GetFullPath(s_settings.GameFolder ?? Path.Combine(DataFolder, "game"));

    /// <summary>The sample game's archive.</summary>
    public static string PackagePath =>
        Path.GetFullPath(s_settings.PackagePath ?? Path.Combine(AppContext.BaseDirectory, Nox2DSettings.PackageFileName));

    /// <summary>
    /// Sets up the engine for a start: stops a running game client and an unpack in progress and forgets
    /// the exit code, the model-view table and the resolution. Call before the host's first entry-point call.
    /// </summary>
    public static void Configure(Nox2DSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Reset();
        s_settings = settings;
    }

    /// <summary>Stops everything and returns to the state of a fresh process (the settings stay).</summary>
    public static void Reset()
    {
        // The unpack first: a render worker still waiting on it then ends at once, as failed.
        s_unpacker?.Dispose();
        s_unpacker = null;
        s_client?.Dispose();
        s_client = null;
        s_exitCode = null;
        s_resolution = null;
        s_renderFaultLogged = false;
        s_carriedState = null;
        s_reportedProgress = -1;
        EditorMode = false;
        ModelViewBridge.Clear();
    }

    /// <summary>The 2D engine's screen: the size the host set, else the engine runtime's screen.</summary>
    internal static (int Width, int Height) ScreenSize
    {
        get
        {
            if (s_resolution is { } set)
            {
                return set;
            }

            var screen = EngineRuntime.CurrentOrNull?.Screen;
            return screen is null ? (0, 0) : (screen.Width, screen.Height);
        }
    }

    internal static GameClient? Client => s_client;

    internal static ResourceUnpacker? Unpacker => s_unpacker;

    internal static void RequestQuit(int exitCode)
    {
        if (s_exitCode is not null)
        {
            return;
        }

        s_exitCode = exitCode;
        Log.Info("Nox2D.Quit(" + exitCode + ")");
        s_settings.Quit?.Invoke(exitCode);
    }

    internal static bool HideLoadingBg() => s_settings.HideLoadingBg;

    internal static int ResetSfd()
    {
        int progress;
        if (s_settings.GameFolder is not null)
        {
            progress = 100;
        }
        else if (s_unpacker is not null)
        {
            progress = s_unpacker.Progress;
        }
        else
        {
            BeginUnpack(out progress);
        }

        // One line per change, so a log shows the unpack frame by frame without a line every frame.
        if (progress != s_reportedProgress)
        {
            s_reportedProgress = progress;
            Log.Detail("Nox2D: unpack progress " + progress + "%");
        }

        return progress;
    }

    private static int s_reportedProgress = -1;

    internal static void SetModelViewBridge(nint table) => ModelViewBridge.CopyFrom(table);

    internal static int StartGameClient()
    {
        if (s_client is not null)
        {
            Log.Warning("Nox2D: the game client is already running; stop it before starting again");
            return 0;
        }

        ResourceUnpacker? resources = null;
        if (s_settings.GameFolder is null)
        {
            resources = s_unpacker ?? BeginUnpack(out _);
        }

        var folder = GameFolder;
        Log.Detail("Nox2D: game client starting on " + folder);
        s_client = new GameClient(folder, s_settings, resources);
        return 1;
    }

    internal static RenderWorkerState RenderWorkerState => s_client?.Worker.State ?? RenderWorkerState.Waiting;

    internal static nint ApplicationInit() => s_client?.Init() ?? 0;

    internal static nint LuaState => s_client?.Lua?.Handle ?? 0;

    internal static void ApplicationUpdate() => s_client?.Update();

    internal static void RenderEvent(int eventId)
    {
        try
        {
            s_client?.Render(Canvas);
        }
        catch (Exception e)
        {
            // Every frame would fail the same way: say it once.
            if (!s_renderFaultLogged)
            {
                s_renderFaultLogged = true;
                Log.Error("Nox2D render event " + eventId + " failed: " + e);
            }
        }
    }

    internal static void ApplicationExit() => s_client?.Exit();

    internal static void StopGameClient()
    {
        if (s_client is null)
        {
            return;
        }

        s_client.Dispose();
        s_client = null;
        Log.Detail("Nox2D: game client stopped");
    }

    internal static void SetEditorMode(bool value) => EditorMode = value;

    /// <summary>Checks the game's files and takes its reload state; false with the reason when the new code does not compile.</summary>
    internal static bool PrepareRestart(out string? refusal)
    {
        s_carriedState = null;
        if (s_client is null)
        {
            refusal = "the game client is not running";
            return false;
        }

        if (s_client.Lua is { } lua)
        {
            if (lua.FirstCompileError(out _) is { } error)
            {
                refusal = error;
                return false;
            }

            s_carriedState = lua.CaptureReloadState(out var hookError);
            if (hookError is not null)
            {
                Log.Warning("Nox2D.OnReload failed; the game starts again without its state: " + hookError);
            }
        }

        refusal = null;
        return true;
    }

    /// <summary>A new game client over the same folder and the resources already unpacked; 1 when one was running.</summary>
    internal static int RestartGameClient()
    {
        if (s_client is null)
        {
            return 0;
        }

        var carried = s_carriedState;
        s_carriedState = null;
        s_client.Exit();
        s_client.Dispose();
        s_client = null;
        s_renderFaultLogged = false;
        Log.Detail("Nox2D: game client restarting");
        StartGameClient();
        if (carried is not null && s_client?.Lua is { } lua && !lua.RestoreReloadState(carried, out var error))
        {
            Log.Warning("Nox2D: the reload state could not be restored: " + error);
        }

        return 1;
    }

    internal static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning("Nox2D: ignored the resolution " + width + "x" + height + "; both sides must be positive");
            return;
        }

        s_resolution = (width, height);
    }

    /// <summary>Opens the archive and starts the unpack; <paramref name="progress"/> is the progress as it starts.</summary>
    private static ResourceUnpacker BeginUnpack(out int progress)
    {
        var unpacker = new ResourceUnpacker(PackagePath, GameFolder);
        s_unpacker = unpacker;
        bool work = unpacker.Open();

        // Read before the background starts: a fresh unpack's first answer is always below 100.
        progress = unpacker.Progress;
        if (work)
        {
            unpacker.StartInBackground();
        }

        return unpacker;
    }
}
