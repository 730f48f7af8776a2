using System.Runtime.InteropServices;

namespace Vestra.Lua.Native;

/// <summary>The entry points of our own native trampoline library (native/vestra_lua.c).</summary>
internal static unsafe partial class VestraNative
{
    private const string Library = "vestralua";

    // Results of a host function besides a result count.
    public const int RESULT_RAISE_WITH_WHERE = -1;
    public const int RESULT_RAISE = -2;
    public const int RESULT_DEFERRED = -3;

    public const int DEFERRED_STRING = 1;
    public const int DEFERRED_VALUE = 2;
    public const int DEFERRED_OBJECT = 3;

    public const int OP_PUSHSTRING = 1;
    public const int OP_NEWOBJECT = 2;
    public const int OP_NEWVALUE = 3;
    public const int OP_CREATETABLE = 4;
    public const int OP_SETTABLE = 5;
    public const int OP_RAWSET = 6;
    public const int OP_GETTABLE = 7;
    public const int OP_SETMETATABLE = 8;
    public const int OP_REF = 9;
    public const int OP_NEWTHREAD = 10;
    public const int OP_GETPATH = 11;
    public const int OP_CLOSURE = 12;
    public const int OP_LOAD = 13;
    public const int OP_TOSTRING = 14;
    public const int OP_SETPATH = 15;
    public const int OP_NEXT = 16;
    public const int OP_TRACEBACK = 17;

    public const int CLOSURE_TRAMPOLINE = 1;
    public const int CLOSURE_OBJECT_INDEX = 2;
    public const int CLOSURE_OBJECT_NEWINDEX = 3;
    public const int CLOSURE_STATIC_INDEX = 4;
    public const int CLOSURE_STATIC_NEWINDEX = 5;

    public const int MaxValueSize = 128;

    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    public static partial int vestra_init(LuaApiTable* api, int apiSize, int recordSize, delegate* unmanaged[Cdecl]<nint, int, int> dispatch, delegate* unmanaged[Cdecl]<byte*, int, void> warn);

    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    public static partial NativeRecord* vestra_record();

    /// <summary>Runs one operation under lua_pcall; returns the Lua status (error value on top when not 0).</summary>
    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    public static partial int vestra_protected(nint L, int op, int nargs, int nresults);

    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    public static partial int vestra_begin_call(nint L, int reference, int extra);

    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    [SuppressGCTransition]
    public static partial void vestra_push_message_handler(nint L);

    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    [SuppressGCTransition]
    public static partial int vestra_push_cached(nint L, int cacheRef, long slot);

    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    [SuppressGCTransition]
    public static partial long vestra_to_object(nint L, int idx);

    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    [SuppressGCTransition]
    public static partial void* vestra_to_value(nint L, int idx, ulong tag);

    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    [SuppressGCTransition]
    public static partial ulong vestra_value_tag(nint L, int idx);

    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory)]
    public static partial void vestra_install_warnings(nint L);
}
