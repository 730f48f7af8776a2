/*
 * Exposes List<int> to Lua by forwarding calls to the .NET list, whose own rules for ranges, order
 * and missing values therefore apply. The constructor picks its form from the argument count and,
 * for one argument, from its Lua kind. Named methods first pass their receiver through the local
 * Self, which turns a nil list into a Lua-style argument error. Properties, the indexer and __len
 * use the list directly.
 */
using Vestra.Host.Script.Generated;
using Vestra.Lua;

namespace Vestra.Host.Script.App;

/// <summary>
/// "ListInt": a host list of 32-bit integers, made by <c>ListInt()</c>, <c>ListInt(capacity)</c> or
/// <c>ListInt({1, 2, 3})</c>. Indexing is the list's own, from 0 (<c>list[0]</c>);
/// <c>#list</c> is its count. Callbacks (Sort, Find, Exists, RemoveAll) take Lua functions.
/// </summary>
internal static class ListIntBinding
{
    /// <summary>
    /// ListInt(5) makes an empty list with room for five, while ListInt({5}) makes a list holding
    /// the one value 5; the table test must come before the capacity case. Find returns 0 when
    /// nothing matches, which looks the same as a stored 0, so FindIndex (-1 for none) tells them
    /// apart. BinarySearch needs ascending order and returns a negative number for a missing value:
    /// 2 in {1, 3, 5} gives -2, the complement of insertion index 1.
    /// </summary>
    public static void Register(nint L) =>
        LuaSvr.FromState(L).RegisterType<List<int>>("ListInt", t => t
            .RawConstructor(static call => call.ArgCount switch
            {
                0 => call.Return(new List<int>()),
                1 when call.KindOf(1) == LuaValueKind.Table => call.Return(new List<int>(call.Get<int[]>(1))),
                1 => call.Return(new List<int>(call.Get<int>(1))),
                _ => throw new ArgumentException("ListInt takes nothing, a capacity, or a table of integers."),
            })
            .Property("Count", l => l.Count)
            .Property("Capacity", l => l.Capacity, (l, v) => l.Capacity = v)
            .Indexer((List<int> l, int i) => l[i], (l, i, v) => l[i] = v)
            .Metamethod("__len", (List<int> l) => l.Count)
            .Method("Add", (List<int> l, int v) => Self(l, "ListInt.Add").Add(v))
            .Method("AddRange", (List<int> l, int[] items) => Self(l, "ListInt.AddRange").AddRange(items))
            .Method("Insert", (List<int> l, int index, int v) => Self(l, "ListInt.Insert").Insert(index, v))
            .Method("Remove", (List<int> l, int v) => Self(l, "ListInt.Remove").Remove(v))
            .Method("RemoveAt", (List<int> l, int index) => Self(l, "ListInt.RemoveAt").RemoveAt(index))
            .Method("RemoveRange", (List<int> l, int index, int count) => Self(l, "ListInt.RemoveRange").RemoveRange(index, count))
            .Method("RemoveAll", (List<int> l, Predicate<int> match) => Self(l, "ListInt.RemoveAll").RemoveAll(match))
            .Method("Clear", (List<int> l) => Self(l, "ListInt.Clear").Clear())
            .Method("Contains", (List<int> l, int v) => Self(l, "ListInt.Contains").Contains(v))
            .Method("IndexOf", (List<int> l, int v) => Self(l, "ListInt.IndexOf").IndexOf(v))
            .Method("LastIndexOf", (List<int> l, int v) => Self(l, "ListInt.LastIndexOf").LastIndexOf(v))
            .Method("BinarySearch", (List<int> l, int v) => Self(l, "ListInt.BinarySearch").BinarySearch(v))
            .Method("Exists", (List<int> l, Predicate<int> match) => Self(l, "ListInt.Exists").Exists(match))
            .Method("Find", (List<int> l, Predicate<int> match) => Self(l, "ListInt.Find").Find(match))
            .Method("FindIndex", (List<int> l, Predicate<int> match) => Self(l, "ListInt.FindIndex").FindIndex(match))
            .Method("Sort", (List<int> l) => Self(l, "ListInt.Sort").Sort())
            .Method("Sort", (List<int> l, Comparison<int> comparison) => Self(l, "ListInt.Sort").Sort(comparison))
            .Method("Reverse", (List<int> l) => Self(l, "ListInt.Reverse").Reverse())
            .Method("ToArray", (List<int> l) => Self(l, "ListInt.ToArray").ToArray())
            .Method("CopyTo", (List<int> l, int[] target, int index) =>
            {
                // Called only for its nil check; the copy below uses l itself.
                Self(l, "ListInt.CopyTo");
                // Lua tables arrive as copies: hand back the filled copy.
                l.CopyTo(target, index);
                // With the list {7, 8}, a target of {0, 0, 0} and index 1, the script gets {0, 7,
                // 8}. A target too short for index plus Count makes CopyTo throw.
                return target;
            }));

    /// <summary>
    /// Fills in the type name for the error text and returns the same list, so calls can be chained
    /// on it.
    /// </summary>
    private static List<int> Self(List<int> list, string member) => GeneratedSupport.Self(list, member, "ListInt");
}
