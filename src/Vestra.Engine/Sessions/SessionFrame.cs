using System.Numerics;

namespace Vestra.Engine.Sessions;

/// <summary>One recorded frame: the time it covered, the input held, the window's size and the HTTP answers it saw.</summary>
public sealed class SessionFrame
{
    public float Delta { get; init; }

    public int[] Keys { get; init; } = [];

    /// <summary>Mouse buttons held, one bit per button.</summary>
    public byte MouseHeld { get; init; }

    /// <summary>Mouse presses shorter than the frame, one bit per button.</summary>
    public byte MouseLatched { get; init; }

    public Vector2 MousePosition { get; init; }

    public (string Name, float Value)[] Axes { get; init; } = [];

    /// <summary>The window's client size and the display's size, when they changed with this frame.</summary>
    public (int ClientWidth, int ClientHeight, int DisplayWidth, int DisplayHeight)? Sizes { get; init; }

    public SessionHttpAnswer[] Answers { get; init; } = [];
}
