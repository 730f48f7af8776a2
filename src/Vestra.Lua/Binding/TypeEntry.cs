namespace Vestra.Lua.Binding;

/// <summary>A registered type: its Lua name and the registry references of its tables.</summary>
internal sealed class TypeEntry(Type type, string luaName)
{
    public Type Type { get; } = type;

    public string LuaName { get; } = luaName;

    /// <summary>The instances' metatable.</summary>
    public int MetatableRef { get; set; }

    public int MethodsRef { get; set; }

    public int GettersRef { get; set; }

    public int SettersRef { get; set; }

    /// <summary>Whether a host object still counts as alive for Lua (for <c>vestra.isnull</c>).</summary>
    public Func<object, bool>? IsAlive { get; set; }

    public TypeEntry? Base { get; set; }

    public LuaThunk? IndexGet { get; set; }

    public LuaThunk? IndexSet { get; set; }

    public bool HasOwnToString { get; set; }

    public Func<LuaTypeDescription>? Describe { get; set; }

    /// <summary>The names an object of this type reads (methods and properties, its bases' included), for errors.</summary>
    public HashSet<string> InstanceReadNames { get; } = new(StringComparer.Ordinal);

    public HashSet<string> InstanceWriteNames { get; } = new(StringComparer.Ordinal);

    /// <summary>The names its class table has (static functions and properties, constants, the constructor).</summary>
    public HashSet<string> StaticReadNames { get; } = new(StringComparer.Ordinal);

    public HashSet<string> StaticWriteNames { get; } = new(StringComparer.Ordinal);
}
