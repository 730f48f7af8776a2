namespace Nox2D.Ui;

/// <summary>Where a text sits across its box; vertically a text with a box height is centred.</summary>
public enum UiTextAlign
{
    Left,
    Center,
    Right,
}
