using System.Runtime.InteropServices;
using Vestra.Engine.Logging;

namespace Vestra.Host;

/// <summary>
/// Where the 2D engine's C entry points come from: a real shared library named vondClient when one can
/// be loaded, otherwise the export resolver the app sets at start-up (the in-process engine's table of
/// name → function pointer). The library is looked for once, on the first entry-point look-up.
/// </summary>
public static class Nox2DLibrary
{
    public const string LibraryName = "vondClient";

    private static Func<string, nint>? s_exportResolver;
    private static bool s_probeLibrary = true;
    private static bool s_probed;
    private static nint s_library;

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
        ExportResolver = resolver;
    }

    private static void ProbeOnce()
    {
        if (s_probed)
        {
            return;
        }

        s_probed = true;
        if (s_probeLibrary && NativeLibrary.TryLoad(LibraryName, typeof(Nox2DLibrary).Assembly, null, out var handle))
        {
            s_library = handle;
            Generation++;
            Log.Detail($"{LibraryName}: entry points come from the shared library");
        }
        else
        {
            Log.Detail($"{LibraryName}: no shared library found; entry points come from the export table");
        }
    }
}
