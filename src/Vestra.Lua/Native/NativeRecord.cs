using System.Runtime.InteropServices;

namespace Vestra.Lua.Native;

/// <summary>
/// Mirror of <c>struct vestra_record</c>: the one deferred result of a host function, and the operands
/// of a protected operation. One per thread (<see cref="Marshalling.ThreadScratch"/>), handed to the
/// native side with each use.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct NativeRecord
{
    public int Kind;
    public int Ref1;
    public int Ref2;
    public int Pad;
    public long Slot;
    public ulong Tag;
    public byte* Str;
    public nuint Len;
    public fixed byte Data[VestraNative.MaxValueSize];
}
