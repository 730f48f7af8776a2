using Vestra.Engine.Scene;

namespace Vestra.Host.Script;

/// <summary>Content's note on an actor of its head and wing objects; set when the content was authored, read by nothing in the host.</summary>
public sealed class QualityActorWing : Component
{
    public SceneObject? oHead;

    public SceneObject? oWing;
}
