namespace Vestra.Engine.Bundles;

/// <summary>
/// Bundles and their direct dependencies, checked: every name valid and declared once, every dependency
/// declared, none listed twice, no cycles. "All dependencies" of a bundle are its direct and indirect
/// dependencies in dependency order: a depth-first walk that follows each bundle's dependencies in the
/// order they were declared and lists a bundle once all of its own dependencies are listed, each name
/// once, the bundle itself not included. So for a → (b, c), b → d, c → d the answer for a is d, b, c.
/// The walks use no recursion, so chains of any depth are fine.
/// </summary>
public sealed class BundleDependencyGraph
{
    private readonly string[] _names;
    private readonly int[][] _dependencies;
    private readonly Dictionary<string, int> _index;

    private BundleDependencyGraph(string[] names, int[][] dependencies, Dictionary<string, int> index)
    {
        _names = names;
        _dependencies = dependencies;
        _index = index;
    }

    public int Count => _names.Length;

    /// <summary>Builds the graph, or throws <see cref="ArgumentException"/> with what is wrong (see <see cref="TryCreate"/>).</summary>
    public static BundleDependencyGraph Create(IReadOnlyList<(string Name, IReadOnlyList<string> Dependencies)> bundles) =>
        TryCreate(bundles, out var graph, out var error) ? graph! : throw new ArgumentException(error, nameof(bundles));

    /// <summary>
    /// Builds the graph from the bundles in declaration order. The error names the first fault found: an
    /// invalid or repeated bundle name, a dependency that is not declared, listed twice, or the bundle
    /// itself, or a cycle, written as "dependency cycle: a -> b -> a".
    /// </summary>
    public static bool TryCreate(IReadOnlyList<(string Name, IReadOnlyList<string> Dependencies)> bundles, out BundleDependencyGraph? graph, out string error)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        graph = null;
        var names = new string[bundles.Count];
        var index = new Dictionary<string, int>(bundles.Count, StringComparer.Ordinal);
        for (int i = 0; i < bundles.Count; i++)
        {
            var name = bundles[i].Name;
            if (!BundleFormat.IsValidBundleName(name))
            {
                error = "\"" + name + "\" is not a valid bundle name (1-" + BundleFormat.MaxBundleNameLength + " of A-Z a-z 0-9 _ - ., not starting with a dot)";
                return false;
            }

            if (!index.TryAdd(name, i))
            {
                error = "the bundle \"" + name + "\" is declared twice";
                return false;
            }

            names[i] = name;
        }

        var dependencies = new int[bundles.Count][];
        for (int i = 0; i < bundles.Count; i++)
        {
            var declared = bundles[i].Dependencies ?? [];
            var list = new int[declared.Count];
            for (int k = 0; k < declared.Count; k++)
            {
                var dependency = declared[k];
                if (dependency is null || !index.TryGetValue(dependency, out int target))
                {
                    error = "the bundle \"" + names[i] + "\" depends on \"" + dependency + "\", which is not a declared bundle";
                    return false;
                }

                if (target == i)
                {
                    error = "the bundle \"" + names[i] + "\" depends on itself";
                    return false;
                }

                if (Array.IndexOf(list, target, 0, k) >= 0)
                {
                    error = "the bundle \"" + names[i] + "\" lists the dependency \"" + dependency + "\" twice";
                    return false;
                }

                list[k] = target;
            }

            dependencies[i] = list;
        }

        var cycle = FindCycle(dependencies);
        if (cycle is not null)
        {
            error = "dependency cycle: " + string.Join(" -> ", cycle.Select(n => names[n]));
            return false;
        }

        graph = new BundleDependencyGraph(names, dependencies, index);
        error = string.Empty;
        return true;
    }

    public bool Contains(string name) => _index.ContainsKey(name);

    /// <summary>Every bundle in declaration order.</summary>
    public string[] GetAllBundles() => (string[])_names.Clone();

    /// <summary>The dependencies declared for <paramref name="name"/>, in their order; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string name) =>
        _index.TryGetValue(name, out int i) ? Array.ConvertAll(_dependencies[i], d => _names[d]) : [];

    /// <summary>Direct and indirect dependencies of <paramref name="name"/> in dependency order (see the type); empty for an unknown name.</summary>
    public string[] GetAllDependencies(string name)
    {
        if (!_index.TryGetValue(name, out int root))
        {
            return [];
        }

        var result = new List<string>();
        var seen = new HashSet<int> { root };
        var stack = new Stack<(int Node, int Next)>();
        stack.Push((root, 0));
        while (stack.Count > 0)
        {
            var (node, next) = stack.Pop();
            var children = _dependencies[node];
            if (next < children.Length)
            {
                stack.Push((node, next + 1));
                int child = children[next];
                if (seen.Add(child))
                {
                    stack.Push((child, 0));
                }
            }
            else if (node != root)
            {
                result.Add(_names[node]);
            }
        }

        return [.. result];
    }

    /// <summary>The first cycle met by a depth-first walk in declaration order, as a closed path, or null.</summary>
    private static List<int>? FindCycle(int[][] dependencies)
    {
        // 0 unvisited, 1 on the current path, 2 finished.
        var state = new byte[dependencies.Length];
        var path = new List<int>();
        var next = new List<int>();
        for (int start = 0; start < dependencies.Length; start++)
        {
            if (state[start] != 0)
            {
                continue;
            }

            path.Add(start);
            next.Add(0);
            state[start] = 1;
            while (path.Count > 0)
            {
                int top = path.Count - 1;
                int node = path[top];
                var children = dependencies[node];
                if (next[top] < children.Length)
                {
                    int child = children[next[top]++];
                    if (state[child] == 1)
                    {
                        var cycle = path.GetRange(path.IndexOf(child), path.Count - path.IndexOf(child));
                        cycle.Add(child);
                        return cycle;
                    }

                    if (state[child] == 0)
                    {
                        state[child] = 1;
                        path.Add(child);
                        next.Add(0);
                    }
                }
                else
                {
                    state[node] = 2;
                    path.RemoveAt(top);
                    next.RemoveAt(top);
                }
            }
        }

        return null;
    }
}
