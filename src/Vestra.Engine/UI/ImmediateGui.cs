using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Text;

namespace Vestra.Engine.UI;

/// <summary>
/// The immediate-mode GUI that components draw with from their GUI moment: what is asked for in a pass
/// is drawn at once over the game screen. Rectangles are GUI pixels (game-screen pixels) from the top-left
/// corner, y down. Each label keeps its laid-out text by its place in the pass (the n-th label of a pass
/// reuses the n-th label's layout of the pass before), so a label whose text and box stay the same
/// allocates nothing.
/// </summary>
public sealed class ImmediateGui : IDisposable
{
    private readonly ScreenCanvas _screen;
    private readonly List<object> _slots = [];
    private ScreenText? _text;
    private int _next;

    internal ImmediateGui(ScreenCanvas screen)
    {
        _screen = screen;
    }

    /// <summary>Labels drawn in the current pass.</summary>
    public int LabelCount => _next;

    /// <summary>
    /// Draws <paramref name="text"/> in one line from the top-left corner of the box (x, y, width, height),
    /// at <paramref name="fontSize"/> pixels, in <paramref name="color"/>, with no background. Text wider
    /// than the box runs on past it.
    /// </summary>
    public void Label(float x, float y, float width, float height, string text, int fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_next == _slots.Count)
        {
            _slots.Add(new object());
        }

        var slot = _slots[_next++];
        _text ??= new ScreenText(_screen);
        _text.Draw(slot, text, x, y, width, height, Math.Max(1, fontSize), color, TextAlignment.Left, 0f);
    }

    internal void BeginPass() => _next = 0;

    public void Dispose()
    {
        _text?.Dispose();
        _text = null;
    }
}
