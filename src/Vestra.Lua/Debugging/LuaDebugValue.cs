namespace Vestra.Lua.Debugging;

/// <summary>A value shown to a debugger.</summary>
/// <param name="Name">Its name in its scope, or its key.</param>
/// <param name="Display">The value as text.</param>
/// <param name="Type">The Lua type, or the registered name of a host object's type.</param>
/// <param name="Handle">Non-zero when it has members to expand (<see cref="LuaDebugInspector.Children"/>).</param>
public sealed record LuaDebugValue(string Name, string Display, string Type, int Handle)
{
    /// <summary>Whether Lua reads the value as true (not nil or false).</summary>
    public bool IsTruthy { get; init; }
}
