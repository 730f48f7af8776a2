namespace Vestra.Engine.Scene;

/// <summary>Maps the objects and components of a template to their copies during instantiation.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it was part of the template, else the original itself.</summary>
    public T Resolve<T>(T original)
        where T : class =>
        original is not null && _map.TryGetValue(original, out var copy) ? (T)copy : original!;
}
