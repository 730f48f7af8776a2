/*
 * Decides by reflection which types and members of the listed assemblies Lua can use, and holds
 * the result as GeneratedType entries grouped by ScriptList. The BindingModel constructor does the
 * work in passes: it classifies and registers the listed types, adds the facades, checks that Lua
 * names are unique, collects members, applies the additions, checks the exclusion entries and
 * finally sorts each list with bases first. Registration must be complete before members are
 * collected, because IsScriptable judges a signature by looking its types up in the same _byType
 * table. A bad listing, a name clash or a stale exclusion stops construction with an
 * InvalidOperationException.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vestra.Engine.Mathematics;
using Vestra.Lua;

namespace Vestra.LuaBindgen;

internal enum GeneratedKind
{
    Class,
    Static,
    Value,
    Enum,
    /// <summary>
    /// Classify doesn't return this kind; the constructor sets it for the entries of
    /// ScriptSurface.Facades.
    /// </summary>
    Facade,
}

/// <summary>One type a list publishes, with the members that Lua can call.</summary>
internal sealed class GeneratedType(Type type, string luaName, GeneratedKind kind, ScriptList list)
{
    public Type Type { get; } = type;

    public string LuaName { get; } = luaName;

    public GeneratedKind Kind { get; } = kind;

    public ScriptList List { get; } = list;

    /// <summary>The C# receiver of a facade's members.</summary>
    public string? Receiver { get; init; }

    /// <summary>
    /// A nested type's Lua name contains dots, which a C# identifier can't, so "Panel.Mode" gives
    /// "Panel_ModeTable".
    /// </summary>
    public string MarkerName => LuaName.Replace(".", "_", StringComparison.Ordinal) + "Table";

    public string RegisterName => "Register" + LuaName.Replace(".", "_", StringComparison.Ordinal);

    public List<MethodBase> Constructors { get; } = [];

    public List<MemberInfo> Properties { get; } = [];

    public List<MethodInfo> Methods { get; } = [];

    /// <summary>Extension methods published as this type's own (<c>group:Fade(0, 1)</c>).</summary>
    public List<MethodInfo> Extensions { get; } = [];

    public List<MemberInfo> StaticProperties { get; } = [];

    public List<MethodInfo> Statics { get; } = [];

    public List<FieldInfo> Constants { get; } = [];

    /// <summary>The hand-written additions' method, when there is one for this type.</summary>
    public MethodInfo? Additions { get; set; }

    /// <summary>
    /// Member names taken over by the additions method, from its ReplacesMembersAttribute. The
    /// constructor removes them from the methods, properties, statics and static properties, but
    /// not from the constructors or constants.
    /// </summary>
    public HashSet<string> Replaced { get; } = [];
}

/// <summary>Reads the listed assemblies and decides, for each list, what Lua gets.</summary>
internal sealed class BindingModel
{
    /// <summary>
    /// IsScriptable accepts these without any list naming them.
    /// </summary>
    private static readonly HashSet<Type> s_valueTypes = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4), typeof(Color)];
    /// <summary>
    /// Skipped when instance methods are collected: what every object inherits, and what records
    /// generate.
    /// </summary>
    private static readonly HashSet<string> s_objectMembers = ["Equals", "GetHashCode", "ToString", "GetType", "Finalize", "MemberwiseClone", "Deconstruct", "<Clone>$", "PrintMembers"];
    private const int MaxThunkArguments = 12;

    /// <summary>
    /// Facades are not entered here, so a facade alone doesn't make its source type acceptable in a
    /// signature.
    /// </summary>
    private readonly Dictionary<Type, GeneratedType> _byType = [];
    /// <summary>
    /// These get no GeneratedType, yet they count as known in IsScriptable and as published
    /// ancestors in CollectMembers.
    /// </summary>
    private readonly HashSet<Type> _handRegistered;

    public BindingModel(IEnumerable<Type> handRegistered, Type additions)
    {
        _handRegistered = [.. handRegistered];
        var byList = new Dictionary<ScriptList, List<GeneratedType>>();
        foreach (var list in ScriptSurface.Lists)
        {
            // Each list gets its entry up front, since the loops below index byList directly and a
            // list may publish nothing but facades.
            byList[list] = [];
        }

        foreach (var list in ScriptSurface.Lists)
        {
            foreach (var t in list.Types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                if (!t.IsVisible || t.IsGenericType || !ScriptSurface.Assemblies.Contains(t.Assembly))
                {
                    throw new InvalidOperationException($"The {list.Name} list names {t.FullName}, which is not a public, non-generic type of the engine or the host.");
                }

                // Unlike the check above, this skips silently: a listed interface, delegate,
                // exception, attribute or unsuitable struct is left out, as is a type registered
                // by hand.
                if (Classify(t) is { } kind && !_handRegistered.Contains(t))
                {
                    var g = new GeneratedType(t, LuaNameOf(t), kind, list);
                    _byType[t] = g;
                    byList[list].Add(g);
                }
            }
        }

        foreach (var f in ScriptSurface.Facades)
        {
            var g = new GeneratedType(f.Source, f.LuaName, GeneratedKind.Facade, f.List) { Receiver = f.Receiver };
            byList[f.List].Add(g);
        }

        // Nested types and facades share one name space with the rest, and a type listed twice
        // also clashes with itself here. The stale-member check below builds a dictionary keyed by
        // Lua name and relies on this uniqueness.
        var names = new Dictionary<string, Type>();
        foreach (var g in byList.Values.SelectMany(x => x))
        {
            if (!names.TryAdd(g.LuaName, g.Type))
            {
                throw new InvalidOperationException($"Two published types would share the Lua name '{g.LuaName}': {names[g.LuaName].FullName} and {g.Type.FullName}; exclude one or rename it.");
            }
        }

        // A separate pass, because collecting members asks whether other types are published;
        // doing it while types were still being registered would make the answer depend on their
        // order.
        foreach (var g in byList.Values.SelectMany(x => x))
        {
            CollectMembers(g);
            foreach (var m in additions.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                var p = m.GetParameters();
                // A static class can't be a type argument in C#, so its additions method names it
                // through AdditionsForAttribute. For other kinds the type argument of the method's
                // single parameter decides, and a facade compares with null and so matches
                // nothing.
                bool forStatic = g.Kind == GeneratedKind.Static && m.GetCustomAttribute<AdditionsForAttribute>()?.Type == g.Type;
                if (p.Length == 1 && p[0].ParameterType.IsGenericType && (forStatic || p[0].ParameterType.GetGenericArguments()[0] == (g.Kind == GeneratedKind.Facade ? null : g.Type)))
                {
                    g.Additions = m;
                    foreach (var r in m.GetCustomAttributes<ReplacesMembersAttribute>())
                    {
                        g.Replaced.UnionWith(r.Names);
                    }
                }
            }

            if (g.Replaced.Count > 0)
            {
                g.Methods.RemoveAll(m => g.Replaced.Contains(m.Name));
                g.Properties.RemoveAll(m => g.Replaced.Contains(m.Name));
                g.Statics.RemoveAll(m => g.Replaced.Contains(m.Name));
                g.StaticProperties.RemoveAll(m => g.Replaced.Contains(m.Name));
            }
        }

        // A left-out member that names nothing is a stale or misspelt entry: it would hide nothing.
        var stale = UnresolvedMembers(byList.Values.SelectMany(x => x).ToDictionary(g => g.LuaName, g => g.Type), ScriptSurface.ExcludedMembers);
        if (stale.Count > 0)
        {
            throw new InvalidOperationException($"Left-out members that are no member of a listed type (correct or remove them): {string.Join(", ", stale)}.");
        }

        foreach (var list in ScriptSurface.Lists)
        {
            Lists[list] = OrderBasesFirst(byList[list]);
        }
    }

    public Dictionary<ScriptList, List<GeneratedType>> Lists { get; } = [];

    public IEnumerable<GeneratedType> All => Lists.Values.SelectMany(x => x);

    /// <summary>
    /// Recursion carries a renamed outer type into its nested ones: if Panel is published as
    /// UiPanel, its nested Mode becomes "UiPanel.Mode". An entry for the nested type itself wins
    /// over that.
    /// </summary>
    private static string LuaNameOf(Type t) =>
        ScriptSurface.LuaNames.TryGetValue(t, out var name) ? name
        : t.IsNested ? LuaNameOf(t.DeclaringType!) + "." + t.Name
        : t.Name;

    /// <summary>
    /// Null means the type is not published. Enums are tested before value types because an enum is
    /// a value type too.
    /// </summary>
    private static GeneratedKind? Classify(Type t)
    {
        if (t.IsEnum)
        {
            return GeneratedKind.Enum;
        }

        if (t.IsInterface || typeof(Delegate).IsAssignableFrom(t) || typeof(Exception).IsAssignableFrom(t) || typeof(Attribute).IsAssignableFrom(t))
        {
            return null;
        }

        // The runtime marks a C# static class as both abstract and sealed.
        if (t.IsAbstract && t.IsSealed)
        {
            return GeneratedKind.Static;
        }

        if (t.IsValueType)
        {
            // IsUnmanaged comes first, so only structs without references are measured. The limit
            // is inclusive: sixteen doubles take 128 bytes and pass, seventeen take 136 and don't.
            return IsUnmanaged(t) && Unsafe.SizeOf<int>() > 0 && SizeOf(t) <= 128 ? GeneratedKind.Value : null;
        }

        return GeneratedKind.Class;
    }

    /// <summary>
    /// The type is known only at run time, so the generic Unsafe.SizeOf is built and invoked by
    /// reflection. The size includes padding: a struct of a byte and an int usually measures 8.
    /// </summary>
    private static int SizeOf(Type t) => (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;

    /// <summary>
    /// Primitives must be accepted before the fields are walked, since Int32 holds a field of its
    /// own type and the recursion wouldn't end. Static fields are left out for the same reason: a
    /// struct often has a static instance of itself.
    /// </summary>
    private static bool IsUnmanaged(Type t) =>
        t.IsPrimitive || t.IsEnum || (t.IsValueType && !t.IsGenericType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => IsUnmanaged(f.FieldType)));

    private static List<GeneratedType> OrderBasesFirst(List<GeneratedType> types)
    {
        var result = new List<GeneratedType>();
        var placed = new HashSet<Type>();
        void Place(GeneratedType g)
        {
            if (!placed.Add(g.Type) && g.Kind != GeneratedKind.Facade)
            {
                return;
            }

            result.Add(g);
        }

        // Counts the ancestors, object included. A base has a smaller depth than the classes
        // derived from it, so sorting by depth puts it first; the other kinds use 0 and precede
        // the classes, with ties settled by Lua name.
        int Depth(Type t)
        {
            int d = 0;
            for (var b = t.BaseType; b is not null; b = b.BaseType)
            {
                d++;
            }

            return d;
        }

        foreach (var g in types.OrderBy(g => g.Kind == GeneratedKind.Class ? Depth(g.Type) : 0).ThenBy(g => g.LuaName, StringComparer.Ordinal))
        {
            Place(g);
        }

        return result;
    }

    /// <summary>Whether a registered type (here, by hand, or in the binding's own value types) carries <paramref name="t"/>.</summary>
    public bool IsScriptable(Type t, bool asResult)
    {
        if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.IsGenericParameter)
        {
            return false;
        }

        if (t.IsPrimitive || t == typeof(string) || t == typeof(object) || t == typeof(byte[]) || t == typeof(LuaFunctionRef) || t == typeof(IEnumerator) || s_valueTypes.Contains(t))
        {
            // nint and nuint count as primitive, so they are turned away here.
            return t != typeof(nint) && t != typeof(nuint);
        }

        if (t.IsEnum)
        {
            // A public enum passes even when no list names it.
            return t.IsPublic || t.IsNestedPublic;
        }

        if (t.IsArray)
        {
            // int[] passes; int[,] and int[][] don't.
            return t.GetArrayRank() == 1 && t.GetElementType() is { IsArray: false } e && IsScriptable(e, asResult);
        }

        // Sequences go one way, from C# to Lua. A List<string> is accepted as a return value, but
        // as a parameter it falls through to the generic type test below and is refused.
        if (asResult && SequenceElement(t) is { } element)
        {
            return IsScriptable(element, true);
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return IsAdaptable(t);
        }

        if (t.IsValueType)
        {
            // A struct must be published as a value or registered by hand; int? is neither and is
            // refused.
            return _byType.TryGetValue(t, out var g) && g.Kind == GeneratedKind.Value || _handRegistered.Contains(t);
        }

        if (t.IsGenericType || t.IsInterface)
        {
            return false;
        }

        // One known ancestor is enough, so a method returning an unpublished subclass of a
        // published class can still be called. Reaching object doesn't count as a match.
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
        {
            if (_byType.ContainsKey(b) || _handRegistered.Contains(b))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The element type of a read-only sequence result, which Lua receives as a table.</summary>
    public static Type? SequenceElement(Type t)
    {
        if (!t.IsGenericType || t.IsArray)
        {
            return null;
        }

        var def = t.GetGenericTypeDefinition();
        // Compares the declared type itself, not what it implements: HashSet<int> is an
        // IEnumerable<int> but yields null.
        return def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>) || def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>)
            ? t.GetGenericArguments()[0]
            : null;
    }

    /// <summary>Action and Func shapes with plain arguments: those get a generated adapter.</summary>
    public bool IsAdaptable(Type t)
    {
        if (!(t == typeof(Action) || (t.IsGenericType && (t.Namespace == "System") && (t.Name.StartsWith("Action`", StringComparison.Ordinal) || t.Name.StartsWith("Func`", StringComparison.Ordinal)))))
        {
            return false;
        }

        var args = t.IsGenericType ? t.GetGenericArguments() : [];
        // A Func's result type counts among the six, so it can take five arguments at most, and it
        // is judged by the parameter rules: Func<List<int>> is refused. An argument that is itself
        // a delegate is refused too.
        return args.Length <= 6 && args.All(a => !typeof(Delegate).IsAssignableFrom(a) && IsScriptable(a, false));
    }

    private bool Callable(MethodBase m, int skip = 0)
    {
        var ps = m.GetParameters();
        // An instance method's receiver takes one of the twelve places, so it may have eleven
        // parameters; a static method or a constructor may have twelve.
        if (ps.Length + (m.IsStatic || m is ConstructorInfo ? 0 : 1) - skip > MaxThunkArguments)
        {
            return false;
        }

        if (ps.Any(p => p.IsOut || p.ParameterType.IsByRef || !IsScriptable(p.ParameterType, false) || p.GetCustomAttribute<ParamArrayAttribute>() is not null && false))
        {
            return false;
        }

        // A constructor has no return type to check. Return types follow the wider result rules,
        // which admit sequences.
        return m is not MethodInfo mi || mi.ReturnType == typeof(void) || IsScriptable(mi.ReturnType, true);
    }

    private static bool Obsolete(MemberInfo m) => m.GetCustomAttribute<ObsoleteAttribute>() is not null;

    /// <summary>
    /// Fills the lists of g from reflection, and may also append to another type's Extensions.
    /// Members are sorted by name so that the result doesn't depend on the order in which
    /// reflection returns them.
    /// </summary>
    private void CollectMembers(GeneratedType g)
    {
        var t = g.Type;
        if (g.Kind == GeneratedKind.Enum)
        {
            // Ordered by numeric value; names that share a value follow in ordinal order.
            g.Constants.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)).ThenBy(f => f.Name, StringComparer.Ordinal));
            return;
        }

        // Instance members of a facade go into the static lists, while its C# receiver is kept in
        // Receiver.
        bool facade = g.Kind == GeneratedKind.Facade;
        // Members of unpublished ancestors are this type's own; published ones come through inheritance.
        var declaring = new HashSet<Type> { t };
        // With C deriving from B and B from A, where only A is published, the set holds C and B.
        // The walk stops at A, even if A has further unpublished ancestors.
        for (var b = t.BaseType; b is not null && b != typeof(object) && b != typeof(ValueType) && !_byType.ContainsKey(b) && !_handRegistered.Contains(b); b = b.BaseType)
        {
            declaring.Add(b);
        }

        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        // The two sets differ: instance lookups return inherited members, which the declaring set
        // then filters, while DeclaredOnly limits static members to those of the type itself.
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (g.Kind == GeneratedKind.Class && !t.IsAbstract && !IsExcluded(g, t.Name))
        {
            g.Constructors.AddRange(t.GetConstructors().Where(c => !Obsolete(c) && Callable(c)));
        }
        else if (g.Kind == GeneratedKind.Value)
        {
            // Reflection lists a struct's parameterless constructor only if it is declared
            // explicitly, and the length test drops that one too.
            g.Constructors.AddRange(t.GetConstructors().Where(c => !Obsolete(c) && Callable(c) && c.GetParameters().Length > 0));
        }

        if (g.Kind != GeneratedKind.Static)
        {
            foreach (var p in t.GetProperties(instance).Where(p => declaring.Contains(p.DeclaringType!)).OrderBy(p => p.Name, StringComparer.Ordinal))
            {
                // Judged as a result because Lua reads it, so a property of type List<int> is
                // published. Only the getter has to be public; the setter isn't looked at here.
                // Indexers are skipped.
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && !Obsolete(p) && IsScriptable(p.PropertyType, true) && !IsExcluded(g, p.Name) && !p.PropertyType.IsByRef)
                {
                    (facade ? g.StaticProperties : g.Properties).Add(p);
                }
            }

            foreach (var f in t.GetFields(instance).Where(f => declaring.Contains(f.DeclaringType!)).OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                if (!Obsolete(f) && IsScriptable(f.FieldType, true) && !IsExcluded(g, f.Name))
                {
                    (facade ? g.StaticProperties : g.Properties).Add(f);
                }
            }

            // Special names cover property accessors, event accessors and operators. Overloads
            // stay together with the preferred one first: Play(string) scores 0 and Play(int
            // soundId) scores 2, so the string version leads. An override has the overriding class
            // as its declaring type, so it is listed there even if the base is published.
            foreach (var m in t.GetMethods(instance).Where(m => declaring.Contains(m.DeclaringType!) && !m.IsSpecialName && !m.IsGenericMethodDefinition && !s_objectMembers.Contains(m.Name) && !Obsolete(m)).OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(Preference).ThenBy(Signature, StringComparer.Ordinal))
            {
                if (Callable(m) && !IsExcluded(g, m.Name))
                {
                    (facade ? g.Statics : g.Methods).Add(m);
                }
            }
        }

        foreach (var p in t.GetProperties(statics).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && !Obsolete(p) && IsScriptable(p.PropertyType, true) && !IsExcluded(g, p.Name))
            {
                g.StaticProperties.Add(p);
            }
        }

        foreach (var f in t.GetFields(statics).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (!Obsolete(f) && IsScriptable(f.FieldType, true) && !IsExcluded(g, f.Name))
            {
                // A const is literal; a static readonly field is not and goes with the static
                // properties.
                if (f.IsLiteral)
                {
                    g.Constants.Add(f);
                }
                else
                {
                    g.StaticProperties.Add(f);
                }
            }
        }

        foreach (var m in t.GetMethods(statics).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && !Obsolete(m)).OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(Preference).ThenBy(Signature, StringComparer.Ordinal))
        {
            if (!Callable(m) || IsExcluded(g, m.Name))
            {
                continue;
            }

            g.Statics.Add(m);
            // The method stays a static of its declaring class and is also offered on the type it
            // extends. The first parameter must be exactly a published class: an extension of a
            // base class is added to that base, not to its subclasses. Exclusion was checked above
            // under the declaring class's Lua name, not the target's.
            if (m.IsDefined(typeof(ExtensionAttribute)) && m.GetParameters()[0].ParameterType is var self && _byType.TryGetValue(self, out var target) && target.Kind == GeneratedKind.Class)
            {
                target.Extensions.Add(m);
            }
        }
    }

    /// <summary>The "LuaType.Member" entries that name no public member of a published type, in order.</summary>
    internal static List<string> UnresolvedMembers(IReadOnlyDictionary<string, Type> published, IEnumerable<string> entries) =>
        entries.Where(e => !NamesPublicMember(published, e)).Order(StringComparer.Ordinal).ToList();

    private static bool NamesPublicMember(IReadOnlyDictionary<string, Type> published, string entry)
    {
        // Splits at the last dot because type names may contain dots: "Panel.Mode.Open" means
        // member Open of "Panel.Mode". An entry without a dot gives -1 and one starting with its
        // only dot gives 0; both count as unresolved.
        int dot = entry.LastIndexOf('.');
        return dot > 0 && published.TryGetValue(entry[..dot], out var type)
            && type.GetMember(entry[(dot + 1)..], BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Length > 0;
    }

    /// <summary>
    /// Entries use the Lua name, so renaming a type means renaming its entries.
    /// </summary>
    private static bool IsExcluded(GeneratedType g, string member) => ScriptSurface.ExcludedMembers.Contains(g.LuaName + "." + member);

    /// <summary>
    /// Lua picks overloads by argument count only, so of two with the same count one is published:
    /// the one a script calls naturally, by name rather than by a numeric id.
    /// </summary>
    private static int Preference(MethodBase m) => m.GetParameters().Sum(p =>
        p.ParameterType == typeof(string) ? 0
        : p.ParameterType == typeof(int) && p.Name?.Contains("id", StringComparison.OrdinalIgnoreCase) == true ? 2
        : 1);

    /// <summary>
    /// Last sort key for overloads with equal preference: (string, int) gives
    /// "System.String,System.Int32", which keeps their order the same from run to run.
    /// </summary>
    public static string Signature(MethodBase m) => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName));
}
