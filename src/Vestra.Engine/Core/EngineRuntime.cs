using Vestra.Engine.Platform;
using Vestra.Engine.Platform.Java;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Tasks;

namespace Vestra.Engine.Core;

/// <summary>
/// One running engine: the scene, the clock, screen, quality, input, device facts, the data folder and
/// the graphics. One is current in the flow of control that made it (the game's static facades reach it
/// through <see cref="Current"/>), and work that flow starts sees it too; it is bound to the thread that
/// made it. Runtimes of different flows (parallel tests) do not see each other.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static readonly AsyncLocal<EngineRuntime?> s_current = new();
    private readonly FrameLoop _loop;
    private readonly Dictionary<Type, object> _runStates = [];
    private bool _disposed;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (s_current.Value is not null)
        {
            throw new InvalidOperationException("Another engine runtime is current; dispose it before making a new one.");
        }

        MainThreadId = Environment.CurrentManagedThreadId;
        Time = new GameTime();
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        Quality = new QualityState();
        Input = new InputState { Source = options.Input };
        SystemInfo = new SystemInformation(options.ProcFolder);
        DataPath = Platform.DataFolder.Prepare(options.DataFolder);
        Tasks = new FrameTaskScheduler(() => Time.FrameCount, () => Time.Time);
        Scene = new SceneTree(this, Tasks);
        RenderEvents = new RenderThreadEvents();
        BackgroundWork = new BackgroundWorkGate(options.AwaitBackgroundWork, options.BackgroundWorkBound);
        Graphics = options.Graphics ?? new HeadlessGraphicsDevice();
        IsHeadless = Graphics is HeadlessGraphicsDevice;
        Screen.MaxSide = Graphics.MaxTextureSize;
        Renderer = new SceneRenderer(this);
        _loop = new FrameLoop(this, options.Clock ?? new FixedStepClock());
        s_current.Value = this;
    }

    /// <summary>The current runtime; throws with the fix when there is none.</summary>
    public static EngineRuntime Current =>
        s_current.Value ?? throw new InvalidOperationException("No engine runtime is running; create an EngineRuntime first.");

    public static EngineRuntime? CurrentOrNull => s_current.Value;

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public bool IsHeadless { get; }

    public GameTime Time { get; }

    public ScreenState Screen { get; }

    public QualityState Quality { get; }

    public InputState Input { get; }

    public SystemInformation SystemInfo { get; }

    /// <summary>The app's persistent data folder (created).</summary>
    public string DataPath { get; }

    /// <summary>
    /// The running game's folder (where its main.lua is), once the host knows it; relative paths a
    /// script hands the host resolve against it, as its require does. Null: the working directory.
    /// </summary>
    public string? GameFolder { get; set; }

    /// <summary><paramref name="path"/> as a full path: a relative one is taken from <see cref="GameFolder"/>.</summary>
    public string ResolveGamePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Path.GetFullPath(GameFolder is { } folder && !Path.IsPathRooted(path) ? Path.Combine(folder, path) : path);
    }

    public SceneTree Scene { get; }

    public FrameTaskScheduler Tasks { get; }

    public IGraphicsDevice Graphics { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>The shaders found by name (<see cref="SceneRenderer.Shaders"/>).</summary>
    public ShaderRegistry Shaders => Renderer.Shaders;

    /// <summary>Process-wide shader values and keywords (<see cref="SceneRenderer.Globals"/>).</summary>
    public ShaderGlobals ShaderGlobals => Renderer.Globals;

    /// <summary>The pool of temporary render textures (<see cref="SceneRenderer.TemporaryTextures"/>).</summary>
    public TemporaryRenderTexturePool TemporaryRenderTextures => Renderer.TemporaryTextures;

    public RenderThreadEvents RenderEvents { get; }

    /// <summary>Whether and when frames wait for background engine work (<see cref="Core.BackgroundWork"/>).</summary>
    public BackgroundWorkGate BackgroundWork { get; }

    /// <summary>The bundle assets decoded while this runtime runs (<see cref="Bundles.LoadedAssets"/>).</summary>
    public Bundles.AssetTracker Assets { get; } = new();

    /// <summary>The Lua errors of this run, counted per place and message (<see cref="Diagnostics.ScriptErrorLog"/>).</summary>
    public Diagnostics.ScriptErrorLog ScriptErrors { get; } = new();

    /// <summary>Drawn over everything, after the render events, just before the frame is presented (the error screen, diagnostics).</summary>
    public List<IScreenOverlay> Overlays { get; } = [];

    /// <summary>How the desktop activity reaches the presentation (the window sets them when it attaches).</summary>
    public DesktopActivityHooks Activity { get; } = new();

    /// <summary>Sees every network request the game makes: a session recorder keeps the answers, a replay gives them.</summary>
    internal Web.IHttpSessionTap? HttpTap { get; set; }

    /// <summary>Systems that apply animation each frame, in order.</summary>
    public List<IFrameAnimator> Animators { get; } = [];

    /// <summary>Set by the game to end the run; the app's loop stops after the current frame.</summary>
    public int? QuitRequested { get; private set; }

    public void RequestQuit(int exitCode) => QuitRequested ??= exitCode;

    /// <summary>
    /// The per-run state of a layer above the engine (the host's context), made by <paramref name="create"/>
    /// on first use and kept until the runtime ends, so nothing of one run outlives it in a static.
    /// </summary>
    public T RunState<T>(Func<EngineRuntime, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (!_runStates.TryGetValue(typeof(T), out var state))
        {
            state = create(this);
            _runStates.Add(typeof(T), state);
        }

        return (T)state;
    }

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame() => _loop.RunFrame();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            // Work begun in the last frame, or by the teardown, still has its say (its log lines) before the end.
            BackgroundWork.AwaitStarted();
            Scene.Clear();
            BackgroundWork.AwaitStarted();
            Renderer.Dispose();
            Graphics.Dispose();
            foreach (var state in _runStates.Values)
            {
                (state as IDisposable)?.Dispose();
            }
        }
        finally
        {
            // Even a failed teardown must not block the next runtime of this process.
            if (s_current.Value == this)
            {
                s_current.Value = null;
            }
        }
    }
}
