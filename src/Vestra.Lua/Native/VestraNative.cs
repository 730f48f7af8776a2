using System.Runtime.InteropServices;

namespace Vestra.Lua.Native;

/// <summary>The entry points of our own native trampoline library (Native/vestra_lua.c).</summary>
internal static unsafe class VestraNative
{
    /// <summary>
    /// The bare name lets the runtime add the platform's prefix and suffix; the fallback path in
    /// Load adds "lib" and ".so" itself.
    /// </summary>
    private const string Library = "vestralua";

    // Results of a host function besides a result count.
    public const int RESULT_RAISE_WITH_WHERE = -1;
    /// <summary>
    /// Negative, so that it cannot be taken for a result count, which is 0 or more.
    /// </summary>
    public const int RESULT_RAISE = -2;
    public const int RESULT_DEFERRED = -3;

    public const int DEFERRED_STRING = 1;
    public const int DEFERRED_VALUE = 2;
    public const int DEFERRED_OBJECT = 3;

    public const int OP_PUSHSTRING = 1;
    public const int OP_NEWOBJECT = 2;
    public const int OP_NEWVALUE = 3;
    public const int OP_CREATETABLE = 4;
    public const int OP_RAWSET = 5;
    public const int OP_SETMETATABLE = 6;
    public const int OP_REF = 7;
    public const int OP_NEWTHREAD = 8;
    public const int OP_GETPATH = 9;
    public const int OP_CLOSURE = 10;
    public const int OP_LOAD = 11;
    public const int OP_SETPATH = 12;
    public const int OP_TRACEBACK = 13;
    public const int OP_COPYTABLE = 14;
    public const int OP_MEMBER_CACHE = 15;

    public const int CLOSURE_TRAMPOLINE = 1;
    public const int CLOSURE_OBJECT_INDEX = 2;
    public const int CLOSURE_OBJECT_NEWINDEX = 3;
    public const int CLOSURE_STATIC_INDEX = 4;
    public const int CLOSURE_STATIC_NEWINDEX = 5;
    public const int CLOSURE_VALUE_INDEX = 6;
    public const int CLOSURE_HAS = 7;

    /// <summary>
    /// Sizes NativeRecord.Data and is the limit that ValueBoxes.Register enforces: a 4x4 matrix of
    /// doubles, 16 * 8 = 128 bytes, just fits. On 64-bit the record is 48 + 128 = 176 bytes, and
    /// vestra_init is given that size.
    /// </summary>
    public const int MaxValueSize = 128;

    /// <summary>
    /// Must precede the function pointers, whose initialisers read it in textual order.
    /// </summary>
    public static readonly nint Handle = Load();

    public static readonly delegate* unmanaged[Cdecl]<LuaApiTable*, int, int, delegate* unmanaged[Cdecl]<nint, int, NativeRecord**, int>, delegate* unmanaged[Cdecl]<nint, byte*, int, void>, delegate* unmanaged[Cdecl]<nint, int, NativeServer*, NativeRecord**, nint, int>, int, int> vestra_init =
        (delegate* unmanaged[Cdecl]<LuaApiTable*, int, int, delegate* unmanaged[Cdecl]<nint, int, NativeRecord**, int>, delegate* unmanaged[Cdecl]<nint, byte*, int, void>, delegate* unmanaged[Cdecl]<nint, int, NativeServer*, NativeRecord**, nint, int>, int, int>)Get("vestra_init");

    /// <summary>Gives operation <c>id</c> a body of its own (0: back to the dispatcher); ids past the native pool keep the dispatcher.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<int, nint, NativeServer*, void> vestra_set_entry =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<int, nint, NativeServer*, void>)Get("vestra_set_entry");

    /// <summary>Frees a type slot's member caches, once nothing can call its functions (its state is closed).</summary>
    public static readonly delegate* unmanaged[Cdecl]<int, void> vestra_release_type =
        (delegate* unmanaged[Cdecl]<int, void>)Get("vestra_release_type");

    /// <summary>While on, every operation goes through the dispatcher (which counts calls for the profiler).</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<int, void> vestra_set_generic_only =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<int, void>)Get("vestra_set_generic_only");

    private static readonly delegate* unmanaged[Cdecl]<nint, NativeRecord*, int, int, int, int> s_protected = (delegate* unmanaged[Cdecl]<nint, NativeRecord*, int, int, int, int>)Get("vestra_protected");

    /// <summary>
    /// No transition: it only grows the stack (which never runs the collector's finalisers: no
    /// collection step, and an emergency collection runs none), pushes a C function and reads the registry.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int> vestra_begin_call = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int>)Get("vestra_begin_call");

    // ---- no transition: these only read, or push without allocating ----
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void> vestra_push_message_handler = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void>)Get("vestra_push_message_handler");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, long, int> vestra_push_cached = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, long, int>)Get("vestra_push_cached");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, long> vestra_to_object = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, long>)Get("vestra_to_object");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, ulong, void*> vestra_to_value = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, ulong, void*>)Get("vestra_to_value");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, ulong> vestra_value_tag = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, ulong>)Get("vestra_value_tag");

    /// <summary>Sends the state's warnings to the server whose handle is <c>owner</c>; returns the Lua status.</summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, int> vestra_install_warnings = (delegate* unmanaged[Cdecl]<nint, nint, int>)Get("vestra_install_warnings");

    /// <summary>
    /// Runs one operation under lua_pcall, its operands in the calling thread's record
    /// (<see cref="Marshalling.ThreadScratch"/>); returns the Lua status (error value on top when not 0).
    /// </summary>
    public static int Protected(nint L, int op, int nargs, int nresults) => s_protected(L, Marshalling.ThreadScratch.Record, op, nargs, nresults);

    private static nint Get(string name) => NativeLibrary.GetExport(Handle, name);

    private static nint Load()
    {
        if (NativeLibrary.TryLoad(Library, typeof(VestraNative).Assembly, DllImportSearchPath.AssemblyDirectory, out var handle))
        {
            return handle;
        }

        // Covers the case where the library lies in the application's directory but not beside
        // this assembly.
        var path = Path.Combine(AppContext.BaseDirectory, "lib" + Library + ".so");
        if (NativeLibrary.TryLoad(path, out handle))
        {
            return handle;
        }

        // Thrown inside the type initialiser, so callers see it as the InnerException of a
        // TypeInitializationException, which EnsureInitialized looks for.
        throw new DllNotFoundException($"lib{Library}.so was not found next to the assemblies ({AppContext.BaseDirectory}); it is built with Vestra.Lua and copied to every project that references it.");
    }
}
