namespace Vestra.Lua.Profiling;

/// <summary>One path of calls over the whole run (a node of the call tree), with the time spent in its last function itself.</summary>
public sealed class ProfileCallNode
{
    private Dictionary<int, ProfileCallNode>? _children;

    internal ProfileCallNode(ProfileCallNode? parent, int function)
    {
        Parent = parent;
        Function = function;
    }

    public ProfileCallNode? Parent { get; }

    /// <summary>The function's id (<see cref="ProfiledFunction.Id"/>); -1 for the root.</summary>
    public int Function { get; }

    public long SelfTicks { get; internal set; }

    public IEnumerable<ProfileCallNode> Children => _children?.Values ?? Enumerable.Empty<ProfileCallNode>();

    internal ProfileCallNode Child(int function)
    {
        _children ??= [];
        if (!_children.TryGetValue(function, out var child))
        {
            child = new ProfileCallNode(this, function);
            _children.Add(function, child);
        }

        return child;
    }
}
