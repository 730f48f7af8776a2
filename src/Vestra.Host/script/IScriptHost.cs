using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>
/// What the host's Lua callers need to know of the game manager: whether the binding layer has finished
/// its attach, and its server. The game manager implements it and sets <see cref="ScriptHost.Current"/>
/// to itself on its first run.
/// </summary>
public interface IScriptHost
{
    /// <summary>The attach has completed (the game manager's <c>boLuaSvrInitEnd</c>).</summary>
    bool LuaInitEnded { get; }

    /// <summary>The binding server (the game manager's <c>svr</c>); null before the attach.</summary>
    LuaSvr? Svr { get; }
}

/// <summary>The single script host of the process (the game manager instance), null before its first run.</summary>
public static class ScriptHost
{
    public static IScriptHost? Current { get; set; }

    /// <summary>The server when Lua may be called from the host: a host exists, its attach ended and its server is set.</summary>
    public static LuaSvr? ReadyServer => Current is { LuaInitEnded: true, Svr: { } svr } ? svr : null;
}
