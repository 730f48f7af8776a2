namespace Vestra.Lua.Debugging;

/// <summary>One listener on one state; <see cref="Dispose"/> takes it off while the state lives.</summary>
public sealed class LuaHookSubscription : IDisposable
{
    private int _ended;

    internal LuaHookSubscription(nint mainState, ILuaHookListener listener, LuaHookKinds kinds)
    {
        MainState = mainState;
        Listener = listener;
        Kinds = kinds;
    }

    public nint MainState { get; }

    public ILuaHookListener Listener { get; }

    public LuaHookKinds Kinds { get; }

    /// <summary>Takes the hook off the state, which must still be open.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _ended, 1) == 0)
        {
            LuaDebugHook.Remove(this, stateAlive: true);
        }
    }

    /// <summary>Drops the listener of a state that is closed already, without touching it.</summary>
    public void Forget()
    {
        if (Interlocked.Exchange(ref _ended, 1) == 0)
        {
            LuaDebugHook.Remove(this, stateAlive: false);
        }
    }
}
