using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Host;

/// <summary>
/// How the game manager attaches the Lua binding layer to the 2D engine's Lua state, in two steps so
/// that the server is stored before it initialises: <see cref="CreateServer"/> wraps the existing state
/// (it makes no state of its own), <see cref="InitServer"/> binds everything with no progress callback
/// and the extension-library option and calls the completion callback before it returns. Both default
/// to the real binding server; tests put fakes in their place.
/// </summary>
public static class LuaSvrAttach
{
    /// <summary>Makes the binding server over a native lua_State* handle.</summary>
    public static Func<nint, LuaSvr> CreateServer { get; set; } = ScriptBridge.CreateServer;

    /// <summary>Initialises the server made by <see cref="CreateServer"/>; calls the callback when done.</summary>
    public static Action<LuaSvr, Action> InitServer { get; set; } = ScriptBridge.Initialise;
}
