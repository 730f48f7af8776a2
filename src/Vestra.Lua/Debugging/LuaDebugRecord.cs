/*
 * Gives native Lua a buffer to fill in place, so field order and widths must match the C struct or
 * reads land on wrong offsets.
 */
using System.Runtime.InteropServices;

namespace Vestra.Lua.Debugging;

/// <summary>Mirror of Lua 5.4's <c>struct lua_Debug</c> (LUA_IDSIZE 60), field for field.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebugRecord
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Nups;
    public byte Nparams;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FTransfer;
    public ushort NTransfer;
    public fixed byte ShortSrc[60];
    /// <summary>
    /// Lua's getstack sets this and getinfo reads it to find the call.
    /// </summary>
    public nint CallInfo;
}
