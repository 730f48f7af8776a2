namespace Nox2D.Ui;

/// <summary>One drawing call of the draw list.</summary>
public enum DrawCommandKind
{
    FillRect,
    Image,
    Text,
}
