using Vestra.Lua;

namespace Vestra.Host.Bundles;

/// <summary>
/// A script's call into the bundle manager made while the manager was already working (from a callback
/// or a notification inside one of its walks). It is kept and run, in order, once the outermost manager
/// operation has finished, as if the script had made it right after. <see cref="Generation"/> counts
/// how many deferred calls led to it, so a call that keeps re-queuing itself is bounded.
/// </summary>
internal readonly record struct DeferredCall(
    DeferredCallKind Kind,
    string Name = "",
    LuaFunctionRef? Succ = null,
    LuaFunctionRef? Fail = null,
    bool Flag = false,
    byte[]? Bytes = null,
    string? Path = null,
    ulong Offset = 0,
    int Generation = 0);
