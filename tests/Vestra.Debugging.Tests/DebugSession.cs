using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Vestra.Debugging.Protocol;
using Vestra.Lua;

namespace Vestra.Debugging.Tests;

/// <summary>
/// A debugger over a Lua state of its own, whose Lua runs on a thread of its own (the "main thread"
/// that stops), and a protocol client on a loopback socket. Lua work is bounded in time, so a stop
/// that never resumes fails the test instead of hanging it.
/// </summary>
internal sealed class DebugSession : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _luaThread;
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    private readonly BlockingCollection<JsonObject> _events = [];
    private int _seq;
    private TcpClient? _client;

    public DebugSession()
    {
        Folder = Directory.CreateTempSubdirectory("vestra-debug-").FullName;
        Server = new DapServer(0);
        _luaThread = new Thread(() =>
        {
            foreach (var action in _work.GetConsumingEnumerable())
            {
                action();
            }
        }) { IsBackground = true, Name = "test Lua main thread" };
        _luaThread.Start();
        OnLua(() =>
        {
            State = new KeraLua.Lua(openLibs: true);
            Svr = new LuaSvr(State.Handle, []);
            Svr.Init(null, null, LuaSvrFlags.ExtensionLibrary);
            Debugger = new LuaDebugger(Server, new HeadlessStopPump(), () => Folder);
            Debugger.Attach(Svr);
        });
    }

    public string Folder { get; }

    public DapServer Server { get; }

    public KeraLua.Lua State { get; private set; } = null!;

    public LuaSvr Svr { get; private set; } = null!;

    public LuaDebugger Debugger { get; private set; } = null!;

    /// <summary>Runs <paramref name="action"/> on the Lua thread; false when it has not ended in time.</summary>
    public bool TryOnLua(Action action, TimeSpan timeout)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        if (!done.Task.Wait(timeout))
        {
            return false;
        }

        return true;
    }

    /// <summary>Whether the Lua work ended within the bound (its failure is rethrown).</summary>
    public static bool EndsInTime(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.Wait(Bound))
        {
            return false;
        }

        return true;
    }

    public void OnLua(Action action) => Assert.True(TryOnLua(action, Bound), "the Lua thread did not finish in time");

    /// <summary>Starts Lua work that may stop; the task ends when it has run.</summary>
    public Task StartOnLua(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task;
    }

    /// <summary>A file of the game folder, and its chunk name as a 2D engine would give it.</summary>
    public string WriteFile(string name, string code)
    {
        File.WriteAllText(Path.Combine(Folder, name), code);
        return Path.Combine(Folder, name);
    }

    public void RunFile(string name) => Assert.True(Svr.DoString(File.ReadAllText(Path.Combine(Folder, name)), "@" + name));

    public void Connect()
    {
        _client = new TcpClient();
        _client.Connect(System.Net.IPAddress.Loopback, Server.Port);
        var stream = _client.GetStream();
        _ = Task.Run(() =>
        {
            try
            {
                while (DapFraming.Read(stream) is { } message)
                {
                    if (message["type"]?.GetValue<string>() == "response" && _pending.TryRemove(message["request_seq"]!.GetValue<int>(), out var waiting))
                    {
                        waiting.SetResult(message);
                    }
                    else if (message["type"]?.GetValue<string>() == "event")
                    {
                        _events.Add(message);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
        });
    }

    /// <summary>Sends a request and waits for its response.</summary>
    public JsonObject Request(string command, JsonObject? arguments = null)
    {
        int seq = Interlocked.Increment(ref _seq);
        var waiting = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[seq] = waiting;
        var request = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command };
        if (arguments is not null)
        {
            request["arguments"] = arguments;
        }

        DapFraming.Write(_client!.GetStream(), request);
        Assert.True(waiting.Task.Wait(Bound), "no response to " + command);
        return waiting.Task.Result;
    }

    /// <summary>The next event of that name (others before it are passed over).</summary>
    public JsonObject NextEvent(string name)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (_events.TryTake(out var e, deadline - DateTime.UtcNow))
        {
            if (e["event"]!.GetValue<string>() == name)
            {
                return e;
            }
        }

        throw new TimeoutException("no " + name + " event");
    }

    /// <summary>Initialises, attaches, sets the breakpoints of the files, ends the configuration (served as --debug-wait does).</summary>
    public void Configure(params (string File, int[] Lines)[] breakpoints) => Configure(true, breakpoints);

    public void Configure(bool stopOnErrors, params (string File, int[] Lines)[] breakpoints)
    {
        var served = StartOnLua(() => Debugger.WaitForClient(Bound));
        Connect();
        Assert.True(Request("initialize", new JsonObject { ["adapterID"] = "test" })["success"]!.GetValue<bool>());
        NextEvent("initialized");
        Request("attach");
        foreach (var (file, lines) in breakpoints)
        {
            SetBreakpoints(file, lines);
        }

        Request("setExceptionBreakpoints", new JsonObject { ["filters"] = stopOnErrors ? new JsonArray("uncaught") : new JsonArray() });
        Request("configurationDone");
        Assert.True(EndsInTime(served), "the configuration was not served");
    }

    public JsonArray SetBreakpoints(string file, params int[] lines) =>
        (JsonArray)Request("setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["path"] = Path.Combine(Folder, file) },
            ["breakpoints"] = new JsonArray([.. lines.Select(l => (JsonNode)new JsonObject { ["line"] = l })]),
        })["body"]!["breakpoints"]!;

    /// <summary>Waits for a stop and gives its reason with the top Lua frame's file name and line.</summary>
    public (string Reason, string? File, int Line, JsonObject Stopped) NextStop()
    {
        var stopped = NextEvent("stopped");
        var frames = (JsonArray)Request("stackTrace", new JsonObject { ["threadId"] = 1 })["body"]!["stackFrames"]!;
        var top = frames.OfType<JsonObject>().FirstOrDefault(f => f["source"] is not null);
        return (stopped["body"]!["reason"]!.GetValue<string>(), top?["source"]!["name"]!.GetValue<string>(), top?["line"]!.GetValue<int>() ?? 0, stopped);
    }

    public void DropConnection() => _client?.Client.Close();

    public void Dispose()
    {
        _client?.Dispose();
        TryOnLua(() =>
        {
            Debugger?.Dispose();
            Svr?.Close();
            State?.Dispose();
        }, Bound);
        _work.CompleteAdding();
        Server.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
