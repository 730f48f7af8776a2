using Vestra.Host.Script.Generated;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>Order 1: the UI toolkit's controls, layout and event types (generated).</summary>
public sealed class LuaBinderUI : ILuaRegistrationProvider
{
    public int Order => 1;

    public LuaRegistration[] GetRegistrations() => GeneratedUIBindings.Registrations;
}
