namespace Vestra.Lua;

/// <summary>Which function of a member an entry of its own replaces (<see cref="LuaTypeBuilder{T}.Entry"/>).</summary>
public enum LuaEntryKind
{
    Method,
    Static,
    Getter,
    Setter,
}
