namespace Vestra.Engine.Text;

/// <summary>How each line sits within the layout width.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
