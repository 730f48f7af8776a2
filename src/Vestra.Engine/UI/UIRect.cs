namespace Vestra.Engine.UI;

/// <summary>A rectangle in UI units: the corner with the smallest coordinates (bottom left, y up) and a size.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;
}
