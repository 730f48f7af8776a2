namespace Vestra.Lua.Marshalling;

/// <summary>
/// The host objects that Lua holds, by slot. A slot keeps its object alive until the Lua box that names
/// it is collected (its __gc frees the slot). Each box has its own slot: when Lua has dropped an
/// object's box but not yet finalised it, pushing the object again makes a new box with a new slot, so
/// the late finaliser of the old box cannot free the new one.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private readonly Dictionary<object, long> _slotOf = new(ReferenceEqualityComparer.Instance);

    public int Count => _slotOf.Count;

    public bool TryGetSlot(object obj, out long slot) => _slotOf.TryGetValue(obj, out slot);

    public object? Get(long slot) => (ulong)slot < (ulong)_slots.Length ? _slots[slot] : null;

    public long Add(object obj)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            if (_next == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
            }

            slot = _next++;
        }

        _slots[slot] = obj;
        _slotOf[obj] = slot;
        return slot;
    }

    public void Free(long slot)
    {
        if ((ulong)slot >= (ulong)_slots.Length || _slots[slot] is not { } obj)
        {
            return;
        }

        _slots[slot] = null;
        if (_slotOf.TryGetValue(obj, out var current) && current == slot)
        {
            _slotOf.Remove(obj);
        }

        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_freeCount++] = (int)slot;
    }
}
