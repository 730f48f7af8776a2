namespace Vestra.Lua;

/// <summary>Options of <see cref="LuaSvr.Init"/>.</summary>
[Flags]
public enum LuaSvrFlags
{
    None = 0,

    /// <summary>Opens the extension library (<c>vestra.ext</c>: diagnostics of what Lua holds of the host).</summary>
    ExtensionLibrary = 1,
}
