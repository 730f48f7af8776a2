using Vestra.Engine.Scene;

namespace Vestra.Host.Script;

/// <summary>Content's note on an actor of what to hide at each quality; set when the content was authored, read by nothing in the host.</summary>
public sealed class QualityActorPoint : Component
{
    /// <summary>Objects meant to be hidden at low quality.</summary>
    public SceneObject[] LowHideList = [];

    /// <summary>Objects meant to be hidden at high quality.</summary>
    public SceneObject[] HighHideList = [];
}
