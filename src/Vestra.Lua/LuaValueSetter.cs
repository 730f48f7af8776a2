namespace Vestra.Lua;

/// <summary>Writes a field of a value type in place (value types live in their Lua box).</summary>
public delegate void LuaValueSetter<TSelf, TV>(ref TSelf self, TV value);
