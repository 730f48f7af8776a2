using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;
using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Host.Tests.Script;

/// <summary>
/// A headless engine, a Lua state made as the native engine makes it (standard libraries opened here),
/// and the script bridge attached over it the way the game manager attaches it.
/// </summary>
public sealed class ScriptFixture : IDisposable
{
    private readonly LogCapture _logCapture;

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "vestra-script-" + Guid.NewGuid().ToString("N"));
    private readonly Action<LuaLogLevel, string> _previousLuaSink = LuaLog.Sink;

    public ScriptFixture(bool attach = true)
    {
        Runtime = new EngineRuntime(new EngineOptions { DataFolder = _dataFolder });
        _logCapture = LogCapture.Start(LogSink);
        State = new KeraLua.Lua(openLibs: true);
        Host = new TestScriptHost();
        ScriptHost.Current = Host;
        if (attach)
        {
            Attach();
        }
    }

    public EngineRuntime Runtime { get; }

    public MemoryLogSink LogSink { get; } = new();

    public KeraLua.Lua State { get; }

    public TestScriptHost Host { get; }

    public LuaSvr Svr => Host.Svr!;

    public int InitEndCalls { get; private set; }

    public IEnumerable<string> Errors => LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>What the game manager's attach task does once the handle is there.</summary>
    public void Attach()
    {
        Host.Svr = ScriptBridge.CreateServer(State.Handle);
        ScriptBridge.Initialise(Host.Svr, () =>
        {
            InitEndCalls++;
            Host.LuaInitEnded = true;
        });
    }

    public void Run(string code) => Assert.True(Svr.DoString(code), string.Join("\n", LogSink.Messages));

    public T AddComponent<T>(string objectName = "Runner")
        where T : Component, new() => new SceneObject(objectName).AddComponent<T>();

    public void Dispose()
    {
        ScriptHost.Current = null;
        LuaLog.Sink = _previousLuaSink;
        _logCapture.Dispose();
        State.Dispose();
        Runtime.Dispose();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class TestScriptHost : IScriptHost
{
    public bool LuaInitEnded { get; set; }

    public LuaSvr? Svr { get; set; }
}

/// <summary>A component that does nothing of its own: frame tasks run on it.</summary>
public sealed class TaskRunner : Component
{
}
