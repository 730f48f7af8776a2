using System.Text;
using System.Text.Json.Nodes;
using Vestra.Debugging.Protocol;
using Vestra.Engine.Logging;
using Vestra.Lua;
using Vestra.Lua.Debugging;

namespace Vestra.Debugging;

/// <summary>
/// The debugger of one app run: keeps the client's breakpoints by file (so they hold across Lua states:
/// a reload attaches a new one), listens to the game's Lua state through its line hook, and stops the
/// game inside that hook on the main thread. While stopped it serves the client's requests and keeps the
/// window presenting its last frame; nothing else of the frame runs until it resumes. Between frames it
/// serves requests from <see cref="Poll"/>.
/// </summary>
public sealed partial class LuaDebugger : ILuaHookListener, IDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromMilliseconds(15);

    private readonly DapServer _server;
    private readonly IDebugStopPump _pump;
    private readonly Func<string?> _gameFolder;
    private readonly Dictionary<string, List<SourceBreakpoint>> _breakpoints = new(StringComparer.Ordinal);
    private readonly DebugOutputSink _output;
    private bool[] _breakpointLines = [];
    private int _nextBreakpointId;

    private LuaSvr? _svr;
    private LuaDebugInspector? _inspector;
    private LuaHookSubscription? _subscription;

    // The chunk name last looked up, so a hit on a line of the same file does not allocate.
    private byte[]? _lastChunk;
    private string? _lastChunkPath;

    private StepKind _step;
    private nint _stepThread;
    private int _stepDepth;
    private bool _pauseRequested;
    private int _pauseFramesWaited;
    private bool _stopOnErrors = true;
    private bool _stopped;
    private bool _resumeRequested;
    private int _dropsSeen;

    public LuaDebugger(DapServer server, IDebugStopPump pump, Func<string?> gameFolder)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(pump);
        ArgumentNullException.ThrowIfNull(gameFolder);
        _server = server;
        _pump = pump;
        _gameFolder = gameFolder;
        _output = new DebugOutputSink(server);
        Log.AddSink(_output);
    }

    private enum StepKind
    {
        None,
        In,
        Over,
        Out,
    }

    /// <summary>A client has attached and finished its configuration (breakpoints sent).</summary>
    public bool IsConfigured { get; private set; }

    /// <summary>Whether the game is stopped right now (inside the hook).</summary>
    public bool IsStopped => _stopped;

    /// <summary>
    /// Starts listening to a Lua state: at the attach, and again for the fresh state of a reload. The
    /// breakpoints set so far hold in it.
    /// </summary>
    public void Attach(LuaSvr svr)
    {
        ArgumentNullException.ThrowIfNull(svr);
        if (_subscription is not null)
        {
            if (_svr is { IsClosed: false })
            {
                _subscription.Dispose();
            }
            else
            {
                _subscription.Forget();
            }
        }

        _svr = svr;
        _inspector = new LuaDebugInspector(svr);
        _stepThread = 0;
        _step = StepKind.None;
        _subscription = LuaDebugHook.Subscribe(svr.MainState, this, LuaHookKinds.Line);
        LuaDebugHook.InstallTracebackTap(svr.MainState);
        _lastChunk = null;
        _lastChunkPath = null;
    }

    /// <summary>Serves the client between frames (main thread), and stops there for a pause no Lua line answered.</summary>
    public void Poll()
    {
        NoticeDrop();
        while (_server.TryTake(out var request))
        {
            Handle(request);
        }

        if (_pauseRequested && _inspector is not null && ++_pauseFramesWaited > 1)
        {
            // A whole frame ran no Lua line: stop between frames instead.
            _pauseRequested = false;
            Stop("pause", _inspector.MainState, 0, null);
        }
    }

    /// <summary>
    /// Holds the start (before main.lua) until a client has attached and configured, at most
    /// <paramref name="limit"/>, keeping the window alive; false when none came in time or the window closed.
    /// </summary>
    public bool WaitForClient(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        Log.Info($"Waiting up to {limit.TotalSeconds:0} s for a debugger on 127.0.0.1:{_server.Port}");
        while (!IsConfigured && DateTime.UtcNow < deadline && !_pump.CloseRequested)
        {
            Poll();
            _pump.PresentStopped();
            _server.WaitForMessage(StopWait);
        }

        if (!IsConfigured)
        {
            Log.Warning("No debugger attached in time: the game starts without one");
        }

        return IsConfigured;
    }

    // ---------------------------------------------------------------- the hook

    public void OnLine(in LuaHookEvent e)
    {
        // Code the debugger itself runs while stopped (an evaluation) never stops.
        if (_stopped)
        {
            return;
        }

        if (_step != StepKind.None || _pauseRequested)
        {
            if (_pauseRequested || ShouldStopForStep(e))
            {
                string reason = _pauseRequested ? "pause" : "step";
                _pauseRequested = false;
                _step = StepKind.None;
                Stop(reason, e.Thread, 0, null);
                return;
            }
        }

        int line = e.Line;
        if ((uint)line >= (uint)_breakpointLines.Length || !_breakpointLines[line])
        {
            return;
        }

        var chunk = e.Source;
        string? path = PathOfChunk(chunk);
        if (path is null || !_breakpoints.TryGetValue(path, out var list))
        {
            return;
        }

        foreach (var breakpoint in list)
        {
            if (breakpoint.Line == line && Triggers(breakpoint, e.Thread))
            {
                _step = StepKind.None;
                Stop("breakpoint", e.Thread, 0, null, breakpoint.Id);
                return;
            }
        }
    }

    public void OnUncaughtError(nint thread, int level, string message)
    {
        if (!_stopOnErrors || !_server.IsConnected || _stopped || _pump.CloseRequested)
        {
            return;
        }

        _step = StepKind.None;
        Stop("exception", thread, level, message);
    }

    private bool Triggers(SourceBreakpoint breakpoint, nint thread)
    {
        if (breakpoint.Condition is { } condition && _inspector is not null)
        {
            var result = _inspector.Evaluate(thread, 0, condition, out bool failed);
            _inspector.Release();
            if (failed)
            {
                // Stopping shows the author the broken condition instead of skipping it silently.
                Log.Warning("Breakpoint condition failed (" + condition + "): " + result.Display);
                return true;
            }

            if (!result.IsTruthy)
            {
                return false;
            }
        }

        breakpoint.Hits++;
        return breakpoint.HitCondition is not { } hit || hit.Matches(breakpoint.Hits);
    }

    private bool ShouldStopForStep(in LuaHookEvent e)
    {
        if (_step == StepKind.In || _stepDepth == 0)
        {
            return true;
        }

        if (e.Thread == _stepThread)
        {
            int depth = e.Depth;
            return _step == StepKind.Over ? depth <= _stepDepth : depth < _stepDepth;
        }

        // Another thread runs: stop there once the stepping one has left the function (returned to
        // the host or finished), not while it waits in a yield to be resumed.
        return !LuaThreadStatus.IsYielded(_stepThread) && LuaStackDepth.Of(_stepThread) < _stepDepth;
    }

    private string? PathOfChunk(ReadOnlySpan<byte> chunk)
    {
        if (_lastChunk is not null && chunk.SequenceEqual(_lastChunk))
        {
            return _lastChunkPath;
        }

        _lastChunk = chunk.ToArray();
        _lastChunkPath = ChunkPaths.ToPath(Encoding.UTF8.GetString(chunk), _gameFolder());
        return _lastChunkPath;
    }

    // ---------------------------------------------------------------- stopping

    private void Stop(string reason, nint thread, int level, string? text, int breakpointId = 0)
    {
        if (_inspector is null || !_server.IsConnected)
        {
            return;
        }

        _stopped = true;
        _resumeRequested = false;
        _inspector.Thread = thread;
        BeginStop(thread, level, text);
        var body = new JsonObject
        {
            ["reason"] = reason,
            ["threadId"] = ThreadId,
            ["allThreadsStopped"] = true,
        };
        if (text is not null)
        {
            body["text"] = text;
            body["description"] = "Uncaught Lua error";
        }

        if (breakpointId != 0)
        {
            body["hitBreakpointIds"] = new JsonArray(breakpointId);
        }

        _server.SendEvent("stopped", body);
        try
        {
            while (!_resumeRequested && _server.IsConnected && !_pump.CloseRequested)
            {
                NoticeDrop();
                while (!_resumeRequested && _server.TryTake(out var request))
                {
                    Handle(request);
                }

                if (_resumeRequested)
                {
                    break;
                }

                _pump.PresentStopped();
                _server.WaitForMessage(StopWait);
            }
        }
        finally
        {
            _stopped = false;
            EndStop();
            _inspector.Thread = 0;
            _inspector.Release();
            NoticeDrop();
            if (!_server.IsConnected || _pump.CloseRequested)
            {
                Forget();
            }
        }
    }

    private void NoticeDrop()
    {
        int drops = _server.Drops;
        if (drops != _dropsSeen)
        {
            _dropsSeen = drops;
            Forget();
        }
    }

    // A client that has gone leaves nothing behind that could stop the game with nobody to resume it.
    private void Forget()
    {
        _breakpoints.Clear();
        _breakpointLines = [];
        _step = StepKind.None;
        _pauseRequested = false;
        _stopOnErrors = true;
        _resumeRequested = true;
        IsConfigured = false;
        if (_svr is { IsClosed: false })
        {
            _inspector?.ReleaseAnchor();
        }
    }

    private void RebuildLineFilter()
    {
        int max = 0;
        foreach (var list in _breakpoints.Values)
        {
            foreach (var b in list)
            {
                max = Math.Max(max, b.Line);
            }
        }

        var lines = new bool[_breakpoints.Count == 0 ? 0 : max + 1];
        foreach (var list in _breakpoints.Values)
        {
            foreach (var b in list)
            {
                lines[b.Line] = true;
            }
        }

        _breakpointLines = lines;
    }

    public void Dispose()
    {
        Log.RemoveSink(_output);
        if (_subscription is not null)
        {
            if (_svr is { IsClosed: false })
            {
                _subscription.Dispose();
            }
            else
            {
                _subscription.Forget();
            }

            _subscription = null;
        }
    }
}
