namespace Vestra.Lua.Debugging;

/// <summary>Which events of <see cref="ILuaHookListener"/> a subscriber wants.</summary>
[Flags]
public enum LuaHookKinds
{
    None = 0,
    Call = 1,
    Return = 2,
    Line = 4,
}
