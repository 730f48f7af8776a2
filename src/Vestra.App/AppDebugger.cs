using System.Net.Sockets;
using Vestra.Debugging;
using Vestra.Debugging.Protocol;
using Vestra.Engine.Core;
using Vestra.Host;
using Vestra.Host.Script;

namespace Vestra.App;

/// <summary>The debugger of a --debug run: its listener, and the attach of each Lua state the game gets.</summary>
internal sealed class AppDebugger : IDisposable
{
    private readonly DapServer _server;
    private readonly LuaDebugger _debugger;
    private readonly AppOptions _options;

    private AppDebugger(DapServer server, LuaDebugger debugger, AppOptions options)
    {
        _server = server;
        _debugger = debugger;
        _options = options;
    }

    /// <summary>Listens on 127.0.0.1:port; null with the reason when the port cannot be had.</summary>
    public static AppDebugger? Start(AppOptions options, IAppHost host, EngineRuntime runtime, out string? error)
    {
        DapServer server;
        try
        {
            server = new DapServer(options.DebugPort!.Value);
        }
        catch (SocketException ex)
        {
            error = $"cannot listen for a debugger on 127.0.0.1:{options.DebugPort}: {ex.Message}";
            return null;
        }

        error = null;
        IDebugStopPump pump = host is WindowAppHost window ? window : new HeadlessStopPump();
        var debugger = new LuaDebugger(server, pump, () => runtime.GameFolder);
        Vestra.Engine.Logging.Log.Info($"Debugger listening on 127.0.0.1:{server.Port}");
        return new AppDebugger(server, debugger, options);
    }

    /// <summary>The game manager's attach, with the debugger listening from before main.lua runs.</summary>
    public GameManagerOptions ManagerOptions => new()
    {
        InitServer = (svr, done) =>
        {
            ScriptBridge.Initialise(svr, done);
            _debugger.Attach(svr);
            if (_options.DebugWait && !_debugger.IsConfigured)
            {
                _debugger.WaitForClient(_options.DebugWaitLimit);
            }
        },
    };

    public void Poll() => _debugger.Poll();

    public void Dispose()
    {
        _debugger.Dispose();
        _server.Dispose();
    }
}
