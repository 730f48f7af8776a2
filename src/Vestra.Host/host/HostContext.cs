using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Host.Script;

namespace Vestra.Host;

/// <summary>
/// The host's state for one run, owned by its <see cref="EngineRuntime"/> and dropped with it: the 2D
/// engine's Lua state and start flags, the game manager (the script host), the outline cameras and the
/// log-once memory. The single instances scripts know (<see cref="GameManager.Instance"/>,
/// <see cref="ScriptHost.Current"/>, <c>OutlineEffect.cam</c>) read it through the current runtime, so
/// two runs never see each other's.
/// </summary>
public sealed class HostContext
{
    private IScriptHost? _scriptHost;

    private HostContext(EngineRuntime runtime)
    {
        Runtime = runtime;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The current runtime's context; null when no runtime runs.</summary>
    public static HostContext? Current => EngineRuntime.CurrentOrNull is { } runtime ? For(runtime) : null;

    /// <summary>The 2D engine's Lua state once the plug-in host fetched it; zero before and after the game client.</summary>
    public nint LuaState { get; internal set; }

    /// <summary>The game client was started (the plug-in host's start flag).</summary>
    internal int GameStartFlag { get; set; }

    /// <summary>The resource unpack still has to be watched (the plug-in host's reset flag).</summary>
    internal int GameResetSfdFlag { get; set; } = 1;

    /// <summary>The game manager's once-a-run set-up (crash reporter, data folder, screen sleep) is done.</summary>
    internal bool FirstRunDone { get; set; }

    /// <summary>The game manager after its first run.</summary>
    public GameManager? GameManager { get; internal set; }

    /// <summary>What the host's Lua callers ask about the attach: the game manager, or a stand-in a test or benchmark sets.</summary>
    public IScriptHost? ScriptHost
    {
        get => _scriptHost ?? GameManager;
        set => _scriptHost = value;
    }

    /// <summary>The outline camera of every stand-alone outline.</summary>
    internal Camera? OutlineCamera { get; set; }

    /// <summary>The outline camera that serves every model view.</summary>
    internal Camera? ModelViewOutlineCamera { get; set; }

    /// <summary>Bundle opens of a game that a reload ended, still under way: unloaded once open.</summary>
    internal List<Vestra.Engine.Bundles.AssetBundleCreateRequest> DrainingOpens { get; } = [];

    /// <summary>The scene's roots before the game's code first ran; a reload destroys every other one.</summary>
    internal HashSet<Vestra.Engine.Scene.SceneObject>? StartupRoots { get; set; }

    /// <summary>Bad model-view handles already reported in this run.</summary>
    internal HashSet<nint> ReportedViewHandles { get; } = [];

    public static HostContext For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.RunState(static r => new HostContext(r));
    }

    /// <summary>
    /// The plug-in host fetched the 2D engine's Lua state: the game manager attaches to it now (or at its
    /// first run, when it has not run yet). No one polls for it.
    /// </summary>
    public void HandOverLuaState(nint luaState)
    {
        LuaState = luaState;
        if (luaState != 0)
        {
            StartupRoots ??= [.. Runtime.Scene.Roots];
            GameManager?.AttachLuaState(luaState);
        }
    }
}
