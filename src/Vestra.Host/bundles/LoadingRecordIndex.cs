namespace Vestra.Host.Bundles;

/// <summary>
/// For each bundle name, the loading records whose dependency sets hold it, in the order the records
/// entered the loading map. A finished bundle concerns only these records, so the manager visits them
/// instead of every loading record, in the same order. Records that left the loading map are skipped
/// and swept out once they make up half of a list.
/// </summary>
internal sealed class LoadingRecordIndex
{
    private readonly Dictionary<string, Holders> _byBundle = new(StringComparer.Ordinal);
    private int _walks;

    /// <summary>The record entered the loading map.</summary>
    public void Add(ABLoadInfo record)
    {
        record.IsLoading = true;
        foreach (var name in record.m_DPDList.Keys)
        {
            if (!_byBundle.TryGetValue(name, out var holders))
            {
                holders = new Holders();
                _byBundle.Add(name, holders);
            }

            holders.Records.Add(record);
        }
    }

    /// <summary>The record left the loading map (finished or released).</summary>
    public void Remove(ABLoadInfo record)
    {
        record.IsLoading = false;
        foreach (var name in record.m_DPDList.Keys)
        {
            if (!_byBundle.TryGetValue(name, out var holders))
            {
                continue;
            }

            holders.Gone++;
            if (_walks == 0 && holders.Gone * 2 >= holders.Records.Count)
            {
                holders.Records.RemoveAll(static r => !r.IsLoading);
                holders.Gone = 0;
                if (holders.Records.Count == 0)
                {
                    _byBundle.Remove(name);
                }
            }
        }
    }

    /// <summary>
    /// The records that held <paramref name="name"/> when they entered the loading map, some of which may
    /// have left it since (check <see cref="ABLoadInfo.IsLoading"/>). Between <see cref="BeginWalk"/> and
    /// <see cref="EndWalk"/> the list keeps its order and entries.
    /// </summary>
    public bool TryGetHolders(string name, out List<ABLoadInfo> records)
    {
        if (_byBundle.TryGetValue(name, out var holders))
        {
            records = holders.Records;
            return true;
        }

        records = null!;
        return false;
    }

    public void BeginWalk() => _walks++;

    public void EndWalk() => _walks--;

    private sealed class Holders
    {
        public List<ABLoadInfo> Records { get; } = [];

        public int Gone { get; set; }
    }
}
