namespace Vestra.Lua;

/// <summary>What one registration put into Lua, in registration order: for the API reference and its checks.</summary>
public sealed class LuaTypeDescription(string luaName, Type type, bool isValueType, bool isPublished, IReadOnlyList<LuaMemberDescription> members)
{
    public string LuaName { get; } = luaName;

    public Type Type { get; } = type;

    public bool IsValueType { get; } = isValueType;

    /// <summary>False for opaque handles and the hidden base, which have no global name.</summary>
    public bool IsPublished { get; } = isPublished;

    /// <summary>The type's own members (not those copied from a registered base).</summary>
    public IReadOnlyList<LuaMemberDescription> Members { get; } = members;

    public Type? BaseType { get; init; }

    public override string ToString() => LuaName;
}

public enum LuaMemberKind
{
    Constructor,
    Method,
    Static,
    Property,
    StaticProperty,
    Constant,
    Metamethod,
    Indexer,
}

/// <summary>One member: each overload's parameter types (null where the operation reads its own) and result type.</summary>
public sealed class LuaMemberDescription(LuaMemberKind kind, string name, IReadOnlyList<LuaSignature> overloads, bool isWritable)
{
    public LuaMemberKind Kind { get; } = kind;

    public string Name { get; } = name;

    public IReadOnlyList<LuaSignature> Overloads { get; } = overloads;

    /// <summary>For properties: whether Lua may assign it.</summary>
    public bool IsWritable { get; } = isWritable;

    public override string ToString() => $"{Kind} {Name}";
}

/// <summary>Parameters (without the object of an instance member) and result; <see cref="Parameters"/> is null for an operation that reads its own arguments.</summary>
public sealed record LuaSignature(IReadOnlyList<Type>? Parameters, Type? Result);
