using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>Order 2: the advertising types. Empty by design: the game shows no advertising.</summary>
public sealed class LuaBinderAdvertising : ILuaRegistrationProvider
{
    public int Order => 2;

    public LuaRegistration[] GetRegistrations() => [];
}
