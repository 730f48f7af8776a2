using Vestra.Engine.Logging;
using Vestra.Lua;
using Vestra.Lua.Profiling;

namespace Vestra.Host.Diagnostics;

/// <summary>
/// When the game's Lua is profiled: while the diagnostics overlay shows, and for the whole run with a
/// profile file to write. It follows the game's binding server across reloads and ends each frame's
/// counts. With neither asked for, nothing is subscribed and a frame costs one check.
/// </summary>
public sealed class LuaProfiling : IDisposable
{
    private readonly Func<GameManager?> _manager;
    private LuaSvr? _svr;

    public LuaProfiling(string? outputPath = null, Func<GameManager?>? manager = null, Func<string?>? gameFolder = null)
    {
        OutputPath = outputPath;
        _manager = manager ?? (static () => GameManager.Instance);
        Profiler.GameFolder = gameFolder;
    }

    /// <summary>The speedscope file a whole-run profile goes to; null when none is written.</summary>
    public string? OutputPath { get; }

    public LuaProfiler Profiler { get; } = new(DiagnosticsOverlay.GraphFrames);

    /// <summary>Whether someone looks at the profile now (the overlay is up).</summary>
    public bool Watched { get; set; }

    public bool IsOn => Watched || OutputPath is not null;

    /// <summary>The game manager's attach, with the profiler listening before the game's first line runs.</summary>
    public Action<LuaSvr, Action> Before(Action<LuaSvr, Action> initServer) => (svr, done) =>
    {
        if (IsOn)
        {
            Follow(svr);
        }

        initServer(svr, done);
    };

    /// <summary>Ends the frame's counts; starts or stops listening as the overlay comes and goes.</summary>
    public void EndFrame()
    {
        var svr = IsOn ? _manager()?.Svr : null;
        if (svr is null || svr.IsClosed)
        {
            if (_svr is not null)
            {
                Stop();
            }

            return;
        }

        if (!ReferenceEquals(svr, _svr))
        {
            // The frame that ends now ran without the profiler: its first frame is the next one.
            Follow(svr);
            return;
        }

        Profiler.EndFrame();
    }

    /// <summary>Writes the profile file; false (with a logged reason) when it cannot be written.</summary>
    public bool WriteFile(string name)
    {
        if (OutputPath is null)
        {
            return true;
        }

        try
        {
            SpeedscopeWriter.WriteFile(OutputPath, Profiler.Aggregator, name);
            Log.Info($"Profile written: {Path.GetFullPath(OutputPath)} ({Profiler.Aggregator.Functions.Count} Lua functions, {Profiler.Aggregator.Frames} frames)");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the profile {OutputPath}: {ex.Message}");
            return false;
        }
    }

    public void Dispose() => Stop();

    private void Follow(LuaSvr svr)
    {
        if (_svr is not null && !_svr.IsClosed && _svr.MainState == Profiler.State)
        {
            Profiler.Detach();
        }

        // A server that is gone took its state along: forgotten inside Attach, never touched.
        Profiler.Attach(svr);
        _svr = svr;
    }

    private void Stop()
    {
        if (_svr is { IsClosed: false })
        {
            Profiler.Detach();
        }
        else
        {
            Profiler.Forget();
        }

        _svr = null;
    }
}
