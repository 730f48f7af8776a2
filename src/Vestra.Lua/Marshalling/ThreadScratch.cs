using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Native;

namespace Vestra.Lua.Marshalling;

/// <summary>
/// The scratch space of calls between the host and Lua, one per thread: the native record (a host
/// operation's deferred result, a protected operation's operands) and the buffer strings are encoded
/// into. A server serves only the thread that made it, so servers on two threads never share one;
/// both are pinned arrays that go with their thread.
/// </summary>
internal static unsafe class ThreadScratch
{
    [ThreadStatic]
    private static NativeRecord* t_record;

    [ThreadStatic]
    private static byte[]? t_recordMemory;

    [ThreadStatic]
    private static byte[]? t_buffer;

    public static NativeRecord* Record
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var r = t_record;
            return r != null ? r : NewRecord();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static NativeRecord* NewRecord()
    {
        // The pinned heap keeps it in place; 8-byte alignment is all the record needs.
        t_recordMemory = GC.AllocateArray<byte>(sizeof(NativeRecord), pinned: true);
        t_record = (NativeRecord*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(t_recordMemory));
        return t_record;
    }

    /// <summary>Encodes into this thread's pinned buffer; valid until this thread's next encode.</summary>
    public static byte* Encode(string s, out int len)
    {
        int max = s.Length * 3;
        var buffer = t_buffer;
        if (buffer is null || max > buffer.Length)
        {
            buffer = GC.AllocateUninitializedArray<byte>(Math.Max(max, Math.Max(256, (buffer?.Length ?? 0) * 2)), pinned: true);
            t_buffer = buffer;
        }

        len = System.Text.Encoding.UTF8.GetBytes(s, buffer);
        return (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(buffer));
    }
}
