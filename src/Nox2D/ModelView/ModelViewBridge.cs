using Vestra.Engine.Logging;

namespace Nox2D.ModelView;

/// <summary>
/// The 2D engine's copy of the host's model-view callback table. The host hands the table over from a
/// temporary, so it is copied during the call and the host's memory is never read again.
/// </summary>
public static unsafe class ModelViewBridge
{
    private static K3DModelViewBridgeTable s_table;
    private static bool s_isSet;

    /// <summary>Whether a table has been handed over since start-up.</summary>
    public static bool IsSet => s_isSet;

    /// <summary>The kept copy (all null until a table was handed over).</summary>
    public static K3DModelViewBridgeTable Table => s_table;

    /// <summary>Copies the nine pointers at <paramref name="table"/>; a null pointer clears the copy.</summary>
    internal static void CopyFrom(nint table)
    {
        if (table == 0)
        {
            Log.Warning("Nox2D: SetK3DModelViewBridge got no table; model views are unavailable");
            Clear();
            return;
        }

        s_table = *(K3DModelViewBridgeTable*)table;
        s_isSet = true;
    }

    internal static void Clear()
    {
        s_table = default;
        s_isSet = false;
    }
}
