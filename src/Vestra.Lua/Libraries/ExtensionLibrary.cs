namespace Vestra.Lua.Libraries;

/// <summary>
/// The extension library, <c>vestra.ext</c>, opened with <see cref="LuaSvrFlags.ExtensionLibrary"/>:
/// what Lua holds of the host, for hunting leaks from a script console.
/// <c>vestra.ext.objects()</c> counts host object boxes, <c>vestra.ext.refs()</c> live function references.
/// </summary>
internal static class ExtensionLibrary
{
    public static void Open(LuaSvr svr) =>
        svr.RegisterType<ExtensionLibraryTable>("vestra.ext", t => t
            .Static("objects", () => svr.HostObjectCount)
            .Static("refs", () => svr.FunctionRefCount), publish: true);

    private sealed class ExtensionLibraryTable;
}
