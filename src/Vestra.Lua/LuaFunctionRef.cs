using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>
/// A callable reference to a function that lives in the Lua state (a registry slot). Calls run in
/// protected mode on the main thread; a Lua error is reported by the binding layer and the call
/// returns normally. The slot is released on the main thread: <see cref="Dispose"/> there releases it
/// at once; from another thread, or from the finaliser, it is queued for the server's next call.
/// </summary>
public sealed partial class LuaFunctionRef : IDisposable
{
    private int _reference;

    internal LuaFunctionRef(LuaSvr svr, int reference)
    {
        Svr = svr;
        _reference = reference;
        svr.FunctionRefCreated();
    }

    public LuaSvr Svr { get; }

    /// <summary>False once disposed (or when the function was nil).</summary>
    public bool IsValid => _reference > 0;

    internal int Reference => _reference;

    /// <summary>Calls with any arguments; the results as one object: null for none, the value for one, an array for several.</summary>
    public object? CallWithResults(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!Begin(out var L, out int h))
        {
            return null;
        }

        return Svr.FinishDynamicCall(L, h, args);
    }

    private bool Begin(out nint L, out int h)
    {
        if (_reference <= 0)
        {
            L = 0;
            h = 0;
            Svr.LogError("Lua function called after it was released");
            return false;
        }

        return Svr.BeginCall(_reference, out L, out h);
    }

    public void Dispose()
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0)
        {
            Svr.ReleaseReference(reference);
        }

        GC.SuppressFinalize(this);
    }

    ~LuaFunctionRef()
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0)
        {
            // Only queue: Lua is not ours to touch from the finaliser thread.
            Svr.QueueRelease(reference);
        }
    }

    public override string ToString() => $"LuaFunctionRef({_reference})";
}
