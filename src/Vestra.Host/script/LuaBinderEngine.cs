using Vestra.Host.Script.Engine;
using Vestra.Host.Script.Generated;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>
/// Order 0: the host engine's types that scripts use. Value types with operators come first by hand;
/// the rest is generated (src/Vestra.LuaBindgen) from the engine's public types. Hand-written
/// registrations added after the generated ones are left alone by the generator.
/// </summary>
public sealed class LuaBinderEngine : ILuaRegistrationProvider
{
    public int Order => 0;

    public LuaRegistration[] GetRegistrations() =>
    [
        MathBindings.RegisterQuaternion,
        MathBindings.RegisterColor,
        .. GeneratedEngineBindings.Registrations,
    ];
}
