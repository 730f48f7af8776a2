namespace Vestra.Lua;

/// <summary>
/// On a hand-written addition to the generated class table of a static class, which cannot be a type
/// argument: <c>[AdditionsFor(typeof(Stage))] public static void AddStage&lt;T&gt;(LuaTypeBuilder&lt;T&gt; t)</c>.
/// The binding generator calls it at the end of that table's registration.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AdditionsForAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
