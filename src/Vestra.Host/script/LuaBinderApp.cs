using Vestra.Host.Script.App;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>
/// Order 3: the app's own types: "AnimationEventListener" (first), "ListInt", "String" and "LuaHelper",
/// and the managers as opaque handles (not published by name).
/// </summary>
public sealed class LuaBinderApp : ILuaRegistrationProvider
{
    public int Order => 3;

    public LuaRegistration[] GetRegistrations() =>
    [
        AnimationEventListenerBinding.Register,
        ListIntBinding.Register,
        StringBinding.Register,
        LuaHelperBinding.Register,
        ManagerHandleBinding.Register,
    ];
}
