namespace Vestra.Host.Bundles;

/// <summary>
/// Bundle name → pending open, at most one per name, walked in delivery order. The opening pass marks
/// what it takes and removes it all in one sweep after its walk, so the walk never changes the list.
/// </summary>
public sealed class PendingOpenMap
{
    private readonly List<PendingOpen> _order = [];
    private readonly Dictionary<string, PendingOpen> _byName = new(StringComparer.Ordinal);

    internal PendingOpenMap()
    {
    }

    public int Count => _order.Count;

    public PendingOpen this[int index] => _order[index];

    public bool TryGetValue(string name, out PendingOpen open) => _byName.TryGetValue(name, out open!);

    internal void Add(PendingOpen open)
    {
        _byName.Add(open.Name, open);
        _order.Add(open);
    }

    internal void RemoveTaken()
    {
        int kept = 0;
        for (int i = 0; i < _order.Count; i++)
        {
            var open = _order[i];
            if (open.Taken)
            {
                _byName.Remove(open.Name);
            }
            else
            {
                _order[kept++] = open;
            }
        }

        _order.RemoveRange(kept, _order.Count - kept);
    }
}
