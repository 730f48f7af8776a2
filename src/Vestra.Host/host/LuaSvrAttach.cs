namespace Vestra.Host;

/// <summary>
/// How the game manager attaches the Lua binding layer to the 2D engine's Lua state, in two steps so
/// that the server is stored before it initialises: <see cref="CreateServer"/> wraps the existing state
/// (it makes no state of its own), <see cref="InitServer"/> binds everything with no progress callback
/// and the extension-library option and calls the completion callback before it returns. The app sets
/// both to the real binding server at start-up.
/// </summary>
public static class LuaSvrAttach
{
    /// <summary>Makes the binding server over a native lua_State* handle.</summary>
    public static Func<nint, object> CreateServer { get; set; } = NotWired;

    /// <summary>Initialises the server made by <see cref="CreateServer"/>; calls the callback when done.</summary>
    public static Action<object, Action> InitServer { get; set; } = (_, _) => throw NotWiredError();

    private static object NotWired(nint luaState) => throw NotWiredError();

    private static InvalidOperationException NotWiredError() =>
        new("No Lua binding server is wired; set LuaSvrAttach.CreateServer and LuaSvrAttach.InitServer at start-up.");
}
