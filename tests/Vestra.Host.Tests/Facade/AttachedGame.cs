using Vestra.Engine.Logging;
using Vestra.Host.Script;
using Vestra.Host.Tests.Host;
using Vestra.Lua;

namespace Vestra.Host.Tests.Facade;

/// <summary>
/// The start-up scene's game manager, run once, with the real binding layer attached the way the game
/// manager attaches it, over a Lua state made as the 2D engine makes it. Scripts reach the host only
/// through "LuaHelper", as the game's scripts do.
/// </summary>
internal sealed class AttachedGame : IDisposable
{
    /// <summary>Far above any deadline a test sets; only there so a broken request cannot hang the run.</summary>
    public static readonly TimeSpan PollBound = TimeSpan.FromSeconds(20);

    private readonly Action<LuaLogLevel, string> _previousLuaSink = LuaLog.Sink;

    public AttachedGame(int width = 1280, int height = 720)
    {
        Scene = new HostScene(width, height, logoAnimation: false, plugin: false);
        State = new KeraLua.Lua(openLibs: true);
        Manager.Options = new GameManagerOptions();
        HostContext.For(Scene.Runtime).HandOverLuaState(State.Handle);
        Scene.RunFrames();
        Assert.True(Manager.boLuaSvrInitEnd && Manager.svr is not null, "The binding layer did not attach.");
    }

    public HostScene Scene { get; }

    public KeraLua.Lua State { get; }

    public GameManager Manager => Scene.Manager!;

    public LuaSvr Svr => Manager.svr!;

    public IEnumerable<string> Errors => Scene.Logged.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Lines of a component moment that threw: an exception that escaped into the frame.</summary>
    public IEnumerable<string> FrameFailures => Errors.Where(m => m.Contains(" failed in ", StringComparison.Ordinal));

    public void Run(string code) => Assert.True(Svr.DoString(code), string.Join("\n", Scene.Logged.Messages));

    /// <summary>Calls the Lua global function <paramref name="name"/>; its results as an array.</summary>
    public object?[] Call(string name, params object?[] args)
    {
        using var f = Svr.GetFunction(name) ?? throw new InvalidOperationException("No Lua function " + name);
        return f.CallWithResults(args) switch
        {
            null => [],
            object?[] several => several,
            var one => [one],
        };
    }

    /// <summary>Runs frames, sleeping a little between them, until <paramref name="done"/> holds.</summary>
    public void PumpUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + PollBound;
        while (!done() && DateTime.UtcNow < until)
        {
            Scene.RunFrames();
            Thread.Sleep(5);
        }

        Assert.True(done(), what + " did not happen within " + PollBound);
    }

    /// <summary>Waits without running frames, so that nothing is delivered meanwhile.</summary>
    public static void WaitUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + PollBound;
        while (!done() && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
        }

        Assert.True(done(), what + " did not happen within " + PollBound);
    }

    public void Dispose()
    {
        Scene.Dispose();
        LuaLog.Sink = _previousLuaSink;
        State.Dispose();
    }
}
