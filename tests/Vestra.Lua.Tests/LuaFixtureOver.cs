namespace Vestra.Lua.Tests;

/// <summary>A server over a state the test made some other way, with the log captured.</summary>
public sealed class LuaFixtureOver : IDisposable
{
    private readonly Action<LuaLogLevel, string> _previousSink;
    private readonly List<(LuaLogLevel Level, string Message)> _log = [];

    public LuaFixtureOver(KeraLua.Lua state)
    {
        _previousSink = LuaLog.Sink;
        LuaLog.Sink = (level, message) => _log.Add((level, message));
        Svr = new LuaSvr(state.Handle);
        Svr.Init(null, null, LuaSvrFlags.None);
    }

    public LuaSvr Svr { get; }

    public IEnumerable<string> Errors => _log.Where(l => l.Level == LuaLogLevel.Error).Select(l => l.Message);

    public void Dispose() => LuaLog.Sink = _previousSink;
}
