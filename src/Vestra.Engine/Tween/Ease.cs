namespace Vestra.Engine.Tween;

/// <summary>How a tween's progress maps to its value: the usual curves, in, out and in-out.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
}
