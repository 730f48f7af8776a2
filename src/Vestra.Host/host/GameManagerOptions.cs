using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Host;

/// <summary>
/// What the game manager reaches outside itself: how it attaches the Lua binding layer and where the
/// device probes read. The defaults are the real ones; tests give a manager their own before it runs.
/// </summary>
public sealed record GameManagerOptions
{
    /// <summary>
    /// Makes the binding server over the 2D engine's native lua_State* handle (it makes no state of its
    /// own). The server is stored before <see cref="InitServer"/> runs.
    /// </summary>
    public Func<nint, LuaSvr> CreateServer { get; init; } = ScriptBridge.CreateServer;

    /// <summary>
    /// Binds everything on the server, with no progress callback and the extension-library option, and
    /// calls the completion callback before it returns.
    /// </summary>
    public Action<LuaSvr, Action> InitServer { get; init; } = ScriptBridge.Initialise;

    /// <summary>The command that prints the board name.</summary>
    public string GetPropCommand { get; init; } = "getprop";

    /// <summary>The longest the board-name command may take before the probe gives up.</summary>
    public TimeSpan GetPropTimeout { get; init; } = TimeSpan.FromSeconds(3);

    public string MemInfoPath { get; init; } = "/proc/meminfo";
}
