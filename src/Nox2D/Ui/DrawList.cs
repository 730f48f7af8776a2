using Vestra.Engine.Logging;

namespace Nox2D.Ui;

/// <summary>
/// The 2D interface's drawing for one render event, back to front. The buffer is reused: recording a
/// frame allocates only when the interface has grown past every earlier frame.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[64];
    private int _count;
    private HashSet<int>? _failedNodes;

    public int Count => _count;

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, _count);

    public DrawCommand this[int index] =>
        (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// Replays every command into <paramref name="canvas"/>, in order. A command the canvas fails on is
    /// left out, logged once for its node, and the rest still draw: one bad node must not hide the others.
    /// </summary>
    public void ReplayInto(IUiCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        for (int i = 0; i < _count; i++)
        {
            try
            {
                Replay(canvas, in _items[i]);
            }
            catch (Exception e)
            {
                ref readonly var c = ref _items[i];
                if ((_failedNodes ??= []).Add(c.NodeId))
                {
                    Log.Error("Nox2D: node " + c.NodeId + " (" + c.Kind + ") could not be drawn and is left out: " + e.GetType().Name + ": " + e.Message);
                }
            }
        }
    }

    private static void Replay(IUiCanvas canvas, in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.FillRect:
                canvas.FillRect(c.Rect, c.Color);
                break;
            case DrawCommandKind.Image:
                canvas.DrawImage(c.Image!, c.Rect, c.Color);
                break;
            case DrawCommandKind.Text:
                canvas.DrawText(c.Owner ?? c.TextSource!, c.TextSource!.Span, c.Rect, c.FontSize, c.Color, c.Align);
                break;
            case DrawCommandKind.NativeTexture:
                canvas.DrawNativeTexture(c.TextureHandle, c.Rect, c.Color);
                break;
        }
    }

    internal void Clear()
    {
        // Drop the references to texts and images the interface may have let go of.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    internal void Add(in DrawCommand command)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count++] = command;
    }
}
