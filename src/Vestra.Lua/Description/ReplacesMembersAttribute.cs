namespace Vestra.Lua;

/// <summary>
/// On a hand-written addition to a generated registration: the members it provides itself, which the
/// binding generator then leaves out (an overload by argument count cannot join a generated one).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ReplacesMembersAttribute(params string[] names) : Attribute
{
    public IReadOnlyList<string> Names { get; } = names;
}
