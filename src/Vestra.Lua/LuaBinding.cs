namespace Vestra.Lua;

/// <summary>Placeholder until the binding layer lands.</summary>
public static class LuaBinding
{
}
