using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>Order 2: the tween library's types (none yet: the tween issue adds them here).</summary>
public sealed class LuaBinderTween : ILuaRegistrationProvider
{
    public int Order => 2;

    public LuaRegistration[] GetRegistrations() => [];
}
