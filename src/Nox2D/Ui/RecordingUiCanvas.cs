/*
 * Turns each canvas call into a DrawCommand appended to one list, so the list's order is the draw
 * order, and it grows until Clear is called.
 */
using Vestra.Engine.Mathematics;

namespace Nox2D.Ui;

/// <summary>A canvas that draws nothing and keeps every call, for headless runs and tests.</summary>
public sealed class RecordingUiCanvas : IUiCanvas
{
    private readonly List<DrawCommand> _calls = [];

    /// <summary>
    /// A live view of the list, not a snapshot: Clear empties it for whoever still holds it.
    /// </summary>
    public IReadOnlyList<DrawCommand> Calls => _calls;

    public void Clear() => _calls.Clear();

    /// <summary>
    /// The 0 stands where UiTree.Record passes the node's id, which a canvas call does not carry.
    /// </summary>
    public void FillRect(UiRect rect, Color color) =>
        _calls.Add(new DrawCommand(DrawCommandKind.FillRect, 0, rect, color));

    public void DrawImage(UiImage image, UiRect rect, Color tint) =>
        _calls.Add(new DrawCommand(DrawCommandKind.Image, 0, rect, tint, Image: image));

    /// <summary>
    /// The span cannot be stored in the list, so its characters are copied into a new UiText; later
    /// changes to the caller's buffer leave the record as it was.
    /// </summary>
    public void DrawText(object owner, ReadOnlySpan<char> text, UiRect box, float fontSize, Color color, UiTextAlign align) =>
        _calls.Add(new DrawCommand(DrawCommandKind.Text, 0, box, color, new UiText(text.ToString()), fontSize, align, Owner: owner));

    public void DrawNativeTexture(nint textureHandle, UiRect rect, Color tint) =>
        _calls.Add(new DrawCommand(DrawCommandKind.NativeTexture, 0, rect, tint, TextureHandle: textureHandle));
}
