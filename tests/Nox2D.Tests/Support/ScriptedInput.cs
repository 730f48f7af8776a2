using System.Numerics;
using Vestra.Engine.Platform;

namespace Nox2D.Tests.Support;

/// <summary>A mouse that the test moves and presses; the engine samples it at the start of each frame.</summary>
internal sealed class ScriptedInput : IInputSource
{
    public Vector2 Position { get; set; }

    public bool Held { get; set; }

    public void Sample(InputState state)
    {
        state.MousePosition = Position;
        state.SetMouseButton(0, Held);
    }
}
