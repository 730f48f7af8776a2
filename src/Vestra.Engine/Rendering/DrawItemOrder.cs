namespace Vestra.Engine.Rendering;

/// <summary>Opaque queues in submission order, then transparent ones back to front.</summary>
internal static class DrawItemOrder
{
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every call.
    public static readonly Comparison<DrawItem> Comparison = Compare;

    private static int Compare(DrawItem x, DrawItem y)
    {
        if (x.Queue != y.Queue)
        {
            return x.Queue.CompareTo(y.Queue);
        }

        if (x.Queue > Shader.OpaqueQueueLimit && x.Distance != y.Distance)
        {
            return y.Distance.CompareTo(x.Distance);
        }

        return x.Sequence.CompareTo(y.Sequence);
    }
}
