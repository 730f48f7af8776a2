namespace Vestra.Lua.Debugging;

/// <summary>
/// Told of what a Lua state runs, on the thread that runs it, from inside Lua's hook (hooks are off
/// while it runs, so it may call into Lua; it must not throw). A debugger and a profiler can share it.
/// </summary>
public interface ILuaHookListener
{
    /// <summary>A new line is about to run (<see cref="LuaHookKinds.Line"/>).</summary>
    void OnLine(in LuaHookEvent e);

    /// <summary>A function is entered (<see cref="LuaHookKinds.Call"/>).</summary>
    void OnCall(in LuaHookEvent e)
    {
    }

    /// <summary>A function returns (<see cref="LuaHookKinds.Return"/>).</summary>
    void OnReturn(in LuaHookEvent e)
    {
    }

    /// <summary>
    /// An error no Lua code caught reached the host, with its stack still standing on <paramref name="thread"/>
    /// from <paramref name="level"/> up (the failed function is at that level).
    /// </summary>
    void OnUncaughtError(nint thread, int level, string message)
    {
    }
}
