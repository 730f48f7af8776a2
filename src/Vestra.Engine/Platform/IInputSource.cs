namespace Vestra.Engine.Platform;

/// <summary>Where input comes from: the window back end, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> with what is held this frame.</summary>
    void Sample(InputState state);
}
