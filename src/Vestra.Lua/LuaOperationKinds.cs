namespace Vestra.Lua;

/// <summary>The kinds of host operation a server registered, for compiling their call code ahead (<see cref="CodePreparation"/>).</summary>
public sealed class LuaOperationKinds
{
    internal HashSet<Type> Operations { get; } = [];

    internal HashSet<Type> Values { get; } = [];

    /// <summary>How many kinds of operation there are.</summary>
    public int Count => Operations.Count;
}
