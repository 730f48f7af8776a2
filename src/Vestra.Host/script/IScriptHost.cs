using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>
/// What the host's Lua callers need to know of the game manager: whether the binding layer has finished
/// its attach, and its server. The game manager implements it and is the run's
/// <see cref="ScriptHost.Current"/> from its first run on.
/// </summary>
public interface IScriptHost
{
    /// <summary>The attach has completed (the game manager's <c>boLuaSvrInitEnd</c>).</summary>
    bool LuaInitEnded { get; }

    /// <summary>The binding server (the game manager's <c>svr</c>); null before the attach.</summary>
    LuaSvr? Svr { get; }
}

/// <summary>The current run's script host (its game manager, or a stand-in), null before the manager's first run.</summary>
public static class ScriptHost
{
    /// <summary>Kept in the current run's <see cref="HostContext"/>; setting it needs a running runtime.</summary>
    public static IScriptHost? Current
    {
        get => HostContext.Current?.ScriptHost;
        set => (HostContext.Current ?? throw new InvalidOperationException("No engine runtime is running; a script host belongs to a run.")).ScriptHost = value;
    }

    /// <summary>The server when Lua may be called from the host: a host exists, its attach ended and its server is set.</summary>
    public static LuaSvr? ReadyServer => Current is { LuaInitEnded: true, Svr: { } svr } ? svr : null;
}
