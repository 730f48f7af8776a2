using Vestra.Host.Script.Generated;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>Order 2: the tween layer's tweens, sequences, easing and shortcut extensions (generated).</summary>
public sealed class LuaBinderTween : ILuaRegistrationProvider
{
    public int Order => 2;

    public LuaRegistration[] GetRegistrations() => GeneratedTweenBindings.Registrations;
}
