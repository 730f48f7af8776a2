using Vestra.Lua;

namespace Vestra.Lua.Tests;

/// <summary>
/// A Lua state made the way the native engine makes it (KeraLua, standard libraries opened by us, not by
/// the binding), a server attached over its handle, and the log lines the binding wrote.
/// </summary>
public sealed class LuaFixture : IDisposable
{
    private readonly Action<LuaLogLevel, string> _previousSink;

    public LuaFixture(Action<LuaSvr>? register = null, LuaSvrFlags flags = LuaSvrFlags.ExtensionLibrary)
    {
        State = new KeraLua.Lua(openLibs: true);
        _previousSink = LuaLog.Sink;
        LuaLog.Sink = (level, message) => Log.Add((level, message));
        Svr = new LuaSvr(State.Handle, register is null ? [] : [new DelegateProvider(0, register)]);
        Svr.Init(null, null, flags);
    }

    public KeraLua.Lua State { get; }

    public LuaSvr Svr { get; }

    public List<(LuaLogLevel Level, string Message)> Log { get; } = [];

    public IEnumerable<string> Errors => Log.Where(l => l.Level == LuaLogLevel.Error).Select(l => l.Message);

    /// <summary>Runs Lua code that must succeed.</summary>
    public void Run(string code)
    {
        Assert.True(Svr.DoString(code), string.Join("\n", Log.Select(l => l.Message)));
    }

    /// <summary>Evaluates one Lua expression.</summary>
    public object? Eval(string expression)
    {
        Run("__result = " + expression);
        return Svr.GetValue("__result");
    }

    /// <summary>Runs code that must fail; returns the reported error.</summary>
    public string RunFailing(string code)
    {
        Log.Clear();
        Assert.False(Svr.DoString(code));
        return Assert.Single(Errors);
    }

    public void FullCollect()
    {
        State.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        State.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    public void Dispose()
    {
        LuaLog.Sink = _previousSink;
        State.Dispose();
    }

    private sealed class DelegateProvider(int order, Action<LuaSvr> register) : ILuaRegistrationProvider
    {
        public int Order => order;

        public LuaRegistration[] GetRegistrations() => [L => register(LuaSvr.FromState(L))];
    }
}
