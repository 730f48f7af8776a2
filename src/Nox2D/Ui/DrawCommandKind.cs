namespace Nox2D.Ui;

/// <summary>One drawing call of the draw list.</summary>
public enum DrawCommandKind
{
    FillRect,
    Image,
    Text,

    /// <summary>A texture known only by its native handle (a host model view's).</summary>
    NativeTexture,
}
