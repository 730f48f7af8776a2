using System.Runtime.InteropServices;

namespace Vestra.Lua.Native;

/// <summary>
/// Mirror of <c>struct vestra_server</c>: what a server shares with the native side, which counts the
/// nesting of the operations it calls straight and hands the block to their entries.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativeServer
{
    /// <summary>How deeply this server's host operations nest now.</summary>
    public int Depth;

    public int Pad;

    /// <summary>A handle of the server, for entries that need it.</summary>
    public nint Handle;
}
