using System.Runtime.InteropServices;
using Vestra.Engine.Logging;
using Vestra.Lua;

namespace Vestra.Host;

/// <summary>
/// Where the 2D engine's C entry points come from: a real shared library named vondClient when one can
/// be loaded, otherwise the export resolver the app sets at start-up (the in-process engine's table of
/// name → function pointer). The library is looked for once, on the first entry-point look-up: the
/// file named by the environment setting <see cref="PathSetting"/> when it is set, else libvondClient.so
/// next to the app or on the system's library search path (LD_LIBRARY_PATH).
/// </summary>
public static class Nox2DLibrary
{
    public const string LibraryName = "vondClient";

    /// <summary>The environment setting that names the library file to load.</summary>
    public const string PathSetting = "VESTRA_VONDCLIENT";

    // Process-wide on purpose: a native library is loaded once per process, and so is its export table.
    private static Func<string, nint>? s_exportResolver;
    private static bool s_probeLibrary = true;
    private static bool s_probed;
    private static nint s_library;
    private static nint s_luaOwner;

    /// <summary>Bumped whenever the source changes; entry points resolved under an older one look up again.</summary>
    internal static int Generation { get; private set; }

    /// <summary>
    /// Name → function pointer (zero when unknown), used when no vondClient library is found. Setting it
    /// makes every entry point look itself up again.
    /// </summary>
    public static Func<string, nint>? ExportResolver
    {
        get => s_exportResolver;
        set
        {
            s_exportResolver = value;
            Generation++;
        }
    }

    /// <summary>True once a real vondClient library has been loaded and serves the entry points.</summary>
    public static bool UsesSharedLibrary => s_library != 0;

    /// <summary>
    /// The loaded library whose Lua the binding drives, or zero when the binding uses the app's
    /// liblua54.so. Known once <see cref="Probe"/> has run.
    /// </summary>
    internal static nint LuaOwner => s_luaOwner;

    /// <summary>
    /// Looks for the library now rather than at the first entry-point look-up (once; later calls do
    /// nothing). Whatever makes the binding choose its Lua (its first server, or compiling its code ahead)
    /// must come after this, or a library that carries its own Lua would not be driven by it.
    /// </summary>
    public static void Probe() => ProbeOnce();

    /// <summary>The address of the entry point <paramref name="name"/>; fails when the source lacks it.</summary>
    public static nint GetExport(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ProbeOnce();
        if (s_library != 0)
        {
            return NativeLibrary.TryGetExport(s_library, name, out var address)
                ? address
                : throw new EntryPointNotFoundException($"The {LibraryName} library has no entry point '{name}'.");
        }

        var resolver = s_exportResolver
            ?? throw new DllNotFoundException($"No {LibraryName} library was found and no export resolver is set; set Nox2DLibrary.ExportResolver at start-up.");
        var pointer = resolver(name);
        return pointer != 0
            ? pointer
            : throw new EntryPointNotFoundException($"The {LibraryName} export table has no entry point '{name}'.");
    }

    /// <summary>Serves the entry points from <paramref name="resolver"/> only, never from a library (tests).</summary>
    internal static void UseResolverOnly(Func<string, nint>? resolver)
    {
        s_probeLibrary = false;
        s_probed = true;
        s_library = 0;
        s_luaOwner = 0;
        ExportResolver = resolver;
    }

    private static void ProbeOnce()
    {
        if (s_probed)
        {
            return;
        }

        s_probed = true;
        if (s_probeLibrary && TryLoadLibrary(out var handle, out string source))
        {
            s_library = handle;
            Generation++;
            Log.Detail($"{LibraryName}: entry points come from the shared library {source}");

            // Its Lua state must be driven by its own Lua: the binding uses the Lua the library exports.
            if (LuaLibrary.UseLuaOf(handle))
            {
                s_luaOwner = handle;
            }
            else
            {
                Log.Detail(NativeLibrary.TryGetExport(handle, LuaLibrary.ProbeSymbol, out _)
                    ? $"{LibraryName}: the binding had chosen its Lua before the library was loaded; it keeps the app's liblua54.so"
                    : $"{LibraryName}: the library exports no Lua C API of its own; the binding uses the app's liblua54.so, which the library must share");
            }
        }
        else
        {
            Log.Detail($"{LibraryName}: no shared library found; entry points come from the export table");
        }
    }

    private static bool TryLoadLibrary(out nint handle, out string source)
    {
        string? path = Environment.GetEnvironmentVariable(PathSetting);
        if (!string.IsNullOrWhiteSpace(path))
        {
            source = path;
            try
            {
                handle = NativeLibrary.Load(path);
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
            {
                // Named on purpose, so say why it is not used; the in-process engine still runs.
                Log.Error($"{LibraryName}: cannot load {PathSetting}={path}: {ex.Message}");
                handle = 0;
                return false;
            }
        }

        source = "lib" + LibraryName + ".so";
        return NativeLibrary.TryLoad(LibraryName, typeof(Nox2DLibrary).Assembly, null, out handle);
    }
}
