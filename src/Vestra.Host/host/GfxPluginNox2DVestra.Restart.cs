using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vestra.Engine.Logging;
using Vestra.Engine.Tween;

namespace Vestra.Host;

// Live reload over the 2D engine's restart entry points: the game is checked, the host lets go of it,
// the engine makes a fresh game state on the same folder, and the usual start sequence attaches to it.
public sealed unsafe partial class GfxPluginNox2DVestra
{
    /// <summary>Logged once when the 2D engine library cannot restart its game client.</summary>
    public const string ReloadUnsupportedLine = "Live reload is off: this vondClient library exports no Nox2DGameClientPrepareRestart and Nox2DGameClientRestart (see \"Live reload\" in docs/scripting.md)";

    /// <summary>How a reload's time to the new game's first frame is logged.</summary>
    public const string ReloadTimePrefix = "Reload: the new game ran its first frame ";

    private const int RefusalCapacity = 4096;

    private bool _restartUnsupported;
    private long _reloadStartedAt;

    /// <summary>Reloads that went through since start-up.</summary>
    public int ReloadCount { get; private set; }

    /// <summary>The last reload's time from its start to the new game's first update, in milliseconds; 0 before one.</summary>
    public double LastReloadMilliseconds { get; private set; }

    /// <summary>
    /// Runs main.lua again over a fresh game state, without closing the window or unpacking again. A game
    /// whose files do not compile keeps running and the error screen says why; false then, and when the
    /// game has not started or the library cannot restart it.
    /// </summary>
    public bool ReloadGame()
    {
        if (_restartUnsupported)
        {
            return false;
        }

        if (_context.GameStartFlag == 0)
        {
            Log.Info("Reload ignored: the game has not started yet");
            return false;
        }

        long startedAt = Stopwatch.GetTimestamp();
        byte* refusal = stackalloc byte[RefusalCapacity];
        int prepared;
        try
        {
            prepared = Nox2DGameClientPrepareRestart(refusal, RefusalCapacity);
        }
        catch (EntryPointNotFoundException)
        {
            _restartUnsupported = true;
            Log.Warning(ReloadUnsupportedLine);
            return false;
        }

        if (prepared == 0)
        {
            var text = Marshal.PtrToStringUTF8((nint)refusal) ?? string.Empty;
            Runtime.ScriptErrors.ReportReloadRefused(FileOf(text), text);
            return false;
        }

        Runtime.ScriptErrors.ClearForReload();
        var manager = _context.GameManager;
        manager?.ReleaseGame(_context);
        TweenRunner.ForCurrentRuntime().KillAll();
        _application = 0;
        _lastLoggedWorkerState = null;
        _renderEventMissingLogged = false;
        _context.LuaState = 0;
        if (Nox2DGameClientRestart() == 0)
        {
            Log.Warning("Reload: the 2D engine had no game client to restart");
        }

        manager?.ResetForNextGame();
        DestroyGameObjects();
        _reloadStartedAt = startedAt;
        ReloadCount++;
        Log.Info("Reload: main.lua runs again over a fresh game state");
        return true;
    }

    /// <summary>The first update of a reloaded game (it runs main.lua): the reload's time is taken here.</summary>
    private void NoteReloadedGameUpdate()
    {
        if (_reloadStartedAt == 0 || _context.GameManager?.boLuaSvrInitEnd != true)
        {
            return;
        }

        LastReloadMilliseconds = Stopwatch.GetElapsedTime(_reloadStartedAt).TotalMilliseconds;
        _reloadStartedAt = 0;
        Log.Detail(ReloadTimePrefix + LastReloadMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms after the reload began");
    }

    // A bundle the old game asked for that opens after the reload is nobody's: it closes at once.
    private void DrainOpens()
    {
        var opens = _context.DrainingOpens;
        for (int i = opens.Count - 1; i >= 0; i--)
        {
            if (opens[i].IsDone)
            {
                opens[i].Bundle?.Unload(true);
                opens.RemoveAt(i);
            }
        }
    }

    // Roots made since the game first ran are the game's; start-up objects and kept roots stay.
    private void DestroyGameObjects()
    {
        if (_context.StartupRoots is not { } startup)
        {
            return;
        }

        var roots = Runtime.Scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            if (!startup.Contains(root) && !root.KeepAcrossSceneLoads)
            {
                root.DestroyImmediate();
            }
        }
    }

    // "main.lua:3: '=' expected" names its file first; a message without one names none.
    private static string FileOf(string message)
    {
        int colon = message.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 ? message[..colon] : "the game";
    }
}
