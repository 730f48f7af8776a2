using Vestra.Engine.Mathematics;

namespace Nox2D.Ui;

/// <summary>
/// Where the 2D interface's draw list is replayed each render event, in order, back to front. The
/// window's drawing back end implements it; <see cref="RecordingUiCanvas"/> records the calls headless.
/// Coordinates are game-screen pixels, origin at the top left.
/// </summary>
public interface IUiCanvas
{
    void FillRect(UiRect rect, Color color);

    /// <summary>Draws <paramref name="image"/> stretched over <paramref name="rect"/>, multiplied by <paramref name="tint"/>.</summary>
    void DrawImage(UiImage image, UiRect rect, Color tint);

    /// <summary>
    /// Draws one line of text (any script, Chinese included) in <paramref name="box"/>: placed across by
    /// <paramref name="align"/>, centred down when the box has a height, else from its top.
    /// <paramref name="owner"/> (the text's node) keys what the canvas keeps of the laid-out text, so a
    /// label whose text changes reuses what it had.
    /// </summary>
    void DrawText(object owner, ReadOnlySpan<char> text, UiRect box, float fontSize, Color color, UiTextAlign align);

    /// <summary>
    /// Draws the texture with the native handle <paramref name="textureHandle"/> (a host model view's)
    /// stretched over <paramref name="rect"/>, the texture's top at the rectangle's top, multiplied by
    /// <paramref name="tint"/>.
    /// </summary>
    void DrawNativeTexture(nint textureHandle, UiRect rect, Color tint);
}
