using Vestra.Host.Script.App;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>
/// Order 3: the app's own types: "ListInt", "String" and "LuaHelper", and the managers as opaque
/// handles (not published by name). "AnimationEventListener" joins this list, first, with the
/// animation event relay.
/// </summary>
public sealed class LuaBinderApp : ILuaRegistrationProvider
{
    public int Order => 3;

    public LuaRegistration[] GetRegistrations() =>
    [
        ListIntBinding.Register,
        StringBinding.Register,
        LuaHelperBinding.Register,
        ManagerHandleBinding.Register,
    ];
}
