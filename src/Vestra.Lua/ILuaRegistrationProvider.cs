namespace Vestra.Lua;

/// <summary>Registers one type (its class table, members and constants) in the Lua state whose handle it is given.</summary>
public delegate void LuaRegistration(nint luaState);

/// <summary>
/// One registration list. <see cref="LuaSvr.Init"/> runs the lists in ascending <see cref="Order"/>
/// (lists of the same order in the order given), each list in its own array order.
/// </summary>
public interface ILuaRegistrationProvider
{
    int Order { get; }

    LuaRegistration[] GetRegistrations();
}
