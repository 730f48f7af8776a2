using Vestra.Engine.Mathematics;

namespace Nox2D.Ui;

/// <summary>
/// One entry of the draw list: what to draw, where (screen pixels) and in which colour. Text and image
/// are the nodes' own objects, so recording copies no strings; a native texture is its handle. A text's
/// <see cref="Owner"/> is its node, which a canvas keeps the laid-out text under.
/// </summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    int NodeId,
    UiRect Rect,
    Color Color,
    UiText? TextSource = null,
    float FontSize = 0f,
    UiTextAlign Align = UiTextAlign.Left,
    UiImage? Image = null,
    nint TextureHandle = 0,
    object? Owner = null)
{
    public string? Text => TextSource?.ToString();
}
