using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>Order 1: the UI toolkit's types (none yet: the toolkit issue adds them here).</summary>
public sealed class LuaBinderUI : ILuaRegistrationProvider
{
    public int Order => 1;

    public LuaRegistration[] GetRegistrations() => [];
}
