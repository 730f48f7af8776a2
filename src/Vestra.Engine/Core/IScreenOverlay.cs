namespace Vestra.Engine.Core;

/// <summary>Something the host draws over the whole game screen at the very end of a frame.</summary>
public interface IScreenOverlay
{
    /// <summary>Draws into <see cref="Rendering.SceneRenderer.Screen"/>; called once per frame, main thread.</summary>
    void DrawOverlay();
}
