namespace Nox2D.Ui;

/// <summary>What a node of the 2D interface draws.</summary>
public enum UiNodeKind
{
    /// <summary>The tree's invisible root; draws nothing.</summary>
    Root,

    /// <summary>A filled rectangle (a panel, a background).</summary>
    Rect,

    /// <summary>A text label.</summary>
    Text,

    /// <summary>An image from a file in the game folder.</summary>
    Image,

    /// <summary>A filled rectangle with a centred label that calls its click callback.</summary>
    Button,

    /// <summary>The texture of a host model view, asked for by its native handle every time it is drawn.</summary>
    ModelView,
}
