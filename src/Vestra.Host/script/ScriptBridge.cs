using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>
/// The attach of the binding layer to the native engine's Lua state, as the game manager does it:
/// <code>
/// svr = ScriptBridge.CreateServer(handle);   // wraps the state; creates none, opens no library
/// ScriptBridge.Initialise(svr, LuaSvrInitEnd); // every list, then LuaSvrInitEnd, within this call
/// Log.Info("GameManager InitLuaSvr");
/// </code>
/// </summary>
public static class ScriptBridge
{
    private const string LuaErrorPrefix = "Lua error: ";

    /// <summary>The registration lists, each with its order number (run in ascending order).</summary>
    public static ILuaRegistrationProvider[] Registrations { get; } =
    [
        new LuaBinderEngine(),
        new LuaBinderUI(),
        new LuaBinderTween(),
        new LuaBinderAdvertising(),
        new LuaBinderApp(),
    ];

    /// <summary>Creates the binding server over the existing state <paramref name="luaState"/>.</summary>
    public static LuaSvr CreateServer(nint luaState)
    {
        // The server's own sink: a rehearsal's server, or a test's, reports elsewhere at the same time.
        Action<LuaLogLevel, string> sink = static (level, message) =>
        {
            // A script's own error in a host callback is counted per message, so a failing callback logs once.
            if (level == LuaLogLevel.Error && message.StartsWith(LuaErrorPrefix, StringComparison.Ordinal)
                && EngineRuntime.CurrentOrNull is { } runtime)
            {
                runtime.ScriptErrors.Report("a callback the host called", message[LuaErrorPrefix.Length..]);
                return;
            }

            Log.Write(
                level switch
                {
                    LuaLogLevel.Error => LogLevel.Error,
                    LuaLogLevel.Warning => LogLevel.Warning,
                    _ => LogLevel.Info,
                },
                message);
        };

        // The diagnostics overlay and the shutdown line say where each callback the host holds was made.
        return new LuaSvr(luaState, Registrations) { RecordFunctionRefOrigins = true, LogSink = sink };
    }

    /// <summary>
    /// Compiles the binding's code and builds the generated registrations once, on a worker thread and
    /// without Lua, unless the app has started the fuller warm-up already (<see cref="AttachWarmUp"/>): then
    /// that one is returned. A fault here shows again, and is reported, in the attach itself.
    /// </summary>
    public static Task PrepareInBackground() => AttachWarmUp.Start(rehearseAttach: false);

    /// <summary>Initialises with no progress callback and the extension library; <paramref name="onInitEnd"/> has run when this returns.</summary>
    public static void Initialise(LuaSvr svr, Action onInitEnd)
    {
        ArgumentNullException.ThrowIfNull(svr);
        ArgumentNullException.ThrowIfNull(onInitEnd);
        svr.Init(null, onInitEnd, LuaSvrFlags.ExtensionLibrary);
    }
}
