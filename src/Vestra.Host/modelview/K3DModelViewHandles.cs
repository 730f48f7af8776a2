using System.Globalization;
using System.Runtime.InteropServices;
using Vestra.Engine.Logging;

namespace Vestra.Host.ModelView;

/// <summary>
/// The view handles the 2D engine holds: each is the value of a pinned GC handle to a
/// <see cref="K3DModelViewPtr"/>, live from Create to Free. A value that is not live (never handed out,
/// or freed) is never dereferenced: it is reported once and the call ignored. Freed handles are kept
/// pinned for a while before their slot is given back, so that a stale handle is not taken for the
/// next view made. Main thread only.
/// </summary>
internal static class K3DModelViewHandles
{
    /// <summary>Freed handles whose slots are held back from reuse.</summary>
    public const int QuarantineSize = 256;

    /// <summary>Distinct bad values reported before the reports stop.</summary>
    public const int ReportLimit = 64;

    private static readonly HashSet<nint> s_live = [];
    private static readonly Queue<GCHandle> s_quarantine = new();

    public static int LiveCount => s_live.Count;

    public static bool IsLive(nint thiz) => s_live.Contains(thiz);

    /// <summary>Pins <paramref name="ptr"/> and returns the handle the 2D engine will hold.</summary>
    public static nint Add(K3DModelViewPtr ptr)
    {
        var handle = GCHandle.Alloc(ptr, GCHandleType.Pinned);
        nint thiz = GCHandle.ToIntPtr(handle);
        s_live.Add(thiz);
        HostContext.Current?.ReportedViewHandles.Remove(thiz);
        return thiz;
    }

    /// <summary>The object behind a live handle, or null after logging (once per value) that it is not one.</summary>
    public static K3DModelViewPtr? Resolve(nint thiz, string operation = "a call")
    {
        if (s_live.Contains(thiz))
        {
            return (K3DModelViewPtr?)GCHandle.FromIntPtr(thiz).Target;
        }

        Report(thiz, operation);
        return null;
    }

    /// <summary>Ends a handle: it resolves to nothing from now on; its slot is reused only much later.</summary>
    public static void Remove(nint thiz)
    {
        if (!s_live.Remove(thiz))
        {
            return;
        }

        s_quarantine.Enqueue(GCHandle.FromIntPtr(thiz));
        while (s_quarantine.Count > QuarantineSize)
        {
            s_quarantine.Dequeue().Free();
        }
    }

    // Which values were reported is the run's memory: another run (a test, a reload) reports afresh.
    private static void Report(nint thiz, string operation)
    {
        var reported = HostContext.Current?.ReportedViewHandles ?? [];
        if (reported.Count > ReportLimit || !reported.Add(thiz))
        {
            return;
        }

        if (reported.Count > ReportLimit)
        {
            Log.Info("K3DModelView: more than " + ReportLimit + " bad handles; no more are reported");
            return;
        }

        Log.Info("K3DModelView handle 0x" + thiz.ToString("X", CultureInfo.InvariantCulture)
            + " is not a live view (never created, or already freed); " + operation + " is ignored");
    }
}
