using System.Diagnostics;
using System.Runtime.InteropServices;
using Nox2D.Resources;
using Nox2D.Scripting;
using Nox2D.Ui;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Nox2D.Client;

/// <summary>
/// One start of the game client: its Lua state, its render worker, its 2D interface and the
/// application handle that <see cref="Init"/> hands out once the worker is ready.
/// </summary>
internal sealed class GameClient : IDisposable
{
    private GCHandle _application;
    private long _lastUpdateTimestamp;

    public GameClient(string gameFolder, Nox2DSettings settings, ResourceUnpacker? resources)
    {
        GameFolder = gameFolder;
        try
        {
            Lua = new LuaGameRunner(gameFolder, settings.Args, Ui) { PreludeFramesInTracebacks = settings.PreludeFramesInTracebacks };
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("Nox2D: the game's Lua state could not be set up: " + e.Message);
            Worker.MarkFailed();
            return;
        }

        Worker.Start(gameFolder, resources);
    }

    public string GameFolder { get; }

    public UiTree Ui { get; } = new();

    public DrawList DrawList { get; } = new();

    public RenderWorker Worker { get; } = new();

    /// <summary>The game's Lua; null only when setting it up failed (the worker then reports failure).</summary>
    public LuaGameRunner? Lua { get; }

    public bool IsInitialised => _application.IsAllocated;

    /// <summary>The application handle once the render worker is ready, else 0 (the host retries).</summary>
    public nint Init()
    {
        if (Worker.State != RenderWorkerState.Succeeded || Lua is null)
        {
            return 0;
        }

        if (!_application.IsAllocated)
        {
            _application = GCHandle.Alloc(this);
            Log.Detail("Nox2D: application initialised");
        }

        return GCHandle.ToIntPtr(_application);
    }

    public void Update()
    {
        if (!_application.IsAllocated || Lua is null)
        {
            return;
        }

        var runtime = EngineRuntime.CurrentOrNull;
        var (width, height) = Nox2DEngine.ScreenSize;
        Ui.SetScreen(width, height);
        Lua.Update(runtime?.Time.DeltaTime ?? RealDelta(), runtime?.Input);
    }

    /// <summary>Records the interface and, when a canvas is given, replays it there.</summary>
    public void Render(IUiCanvas? canvas)
    {
        var (width, height) = Nox2DEngine.ScreenSize;
        Ui.SetScreen(width, height);
        Ui.Record(DrawList);
        if (canvas is not null)
        {
            DrawList.ReplayInto(canvas);
        }
    }

    public void Exit()
    {
        if (_application.IsAllocated)
        {
            _application.Free();
            Log.Detail("Nox2D: application ended");
        }
    }

    public void Dispose()
    {
        Exit();
        try
        {
            Worker.Completion.Wait();
        }
        catch (AggregateException)
        {
            // The worker logs and reports its own failures.
        }

        Lua?.Dispose();
    }

    private float RealDelta()
    {
        // Without an engine runtime (the library loaded by some other host) the clock is the wall clock.
        long now = Stopwatch.GetTimestamp();
        float delta = _lastUpdateTimestamp == 0 ? 0f : (float)Stopwatch.GetElapsedTime(_lastUpdateTimestamp, now).TotalSeconds;
        _lastUpdateTimestamp = now;
        return delta;
    }
}
