using Vestra.Engine.Platform;
using Vestra.Engine.Platform.Java;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Tasks;

namespace Vestra.Engine.Core;

/// <summary>
/// One running engine: the scene, the clock, screen, quality, input, device facts, the data folder and
/// the graphics. One is current per process at a time (the game's static facades reach it through
/// <see cref="Current"/>); it is bound to the thread that made it.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? s_current;
    private readonly FrameLoop _loop;
    private bool _disposed;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (s_current is not null)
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
        s_current = this;
    }

    /// <summary>The current runtime; throws with the fix when there is none.</summary>
    public static EngineRuntime Current =>
        s_current ?? throw new InvalidOperationException("No engine runtime is running; create an EngineRuntime first.");

    public static EngineRuntime? CurrentOrNull => s_current;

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

    /// <summary>Systems that apply animation each frame, in order.</summary>
    public List<IFrameAnimator> Animators { get; } = [];

    /// <summary>Set by the game to end the run; the app's loop stops after the current frame.</summary>
    public int? QuitRequested { get; private set; }

    public void RequestQuit(int exitCode) => QuitRequested ??= exitCode;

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
        }
        finally
        {
            // Even a failed teardown must not block the next runtime of this process.
            if (s_current == this)
            {
                s_current = null;
            }
        }
    }
}
