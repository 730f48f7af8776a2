namespace Vestra.Lua.Binding;

/// <summary>
/// The native side's slots for the member caches of registered types (process-wide, as the native
/// functions that know their slot are). A type that gets none keeps the plain table look-up.
/// </summary>
internal static class TypeSlots
{
    /// <summary>As many as the native side has __index and __newindex functions for.</summary>
    public const int Count = 1024;

    private static readonly Lock s_gate = new();
    private static readonly PriorityQueue<int, int> s_free = new();
    private static int s_next;

    /// <summary>A free slot, or -1 when every one is taken.</summary>
    public static int Take()
    {
        lock (s_gate)
        {
            if (s_free.TryDequeue(out int slot, out _))
            {
                return slot;
            }

            return s_next < Count ? s_next++ : -1;
        }
    }

    /// <summary>Frees a slot, once nothing can call its functions (its Lua state is closed).</summary>
    public static unsafe void Release(int slot)
    {
        Native.VestraNative.vestra_release_type(slot);
        lock (s_gate)
        {
            s_free.Enqueue(slot, slot);
        }
    }
}
