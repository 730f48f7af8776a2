using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>Keeps its object (the scene's UI event system) alive across scene loads.</summary>
public sealed class GaneEventSystem : Component
{
    protected override void OnCreated() => SceneObject.KeepAcrossSceneLoads = true;
}
