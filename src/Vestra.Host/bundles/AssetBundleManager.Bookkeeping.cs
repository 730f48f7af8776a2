namespace Vestra.Host.Bundles;

// The loading map and its index by bundle change together, here only; everyone else reads the map.
public sealed partial class AssetBundleManager
{
    private void AddLoading(ABLoadInfo record)
    {
        _loading.Add(record.m_sLoadName, record);
        _loadingRecords.Add(record);
    }

    private void RemoveLoading(ABLoadInfo record)
    {
        _loading.Remove(record.m_sLoadName);
        _loadingRecords.Remove(record);
    }

    private void ClearLoading()
    {
        foreach (var record in _loading.Values)
        {
            _loadingRecords.Remove(record);
        }

        _loading.Clear();
    }
}
