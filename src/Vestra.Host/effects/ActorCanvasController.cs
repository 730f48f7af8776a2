using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// Keeps an actor's canvas turned the way the camera faces (not toward it) and scaled with its distance
/// from the camera, so that a name plate stays readable at any distance. Follows the main camera when
/// none is set, looking for one every frame until there is one.
/// </summary>
public sealed class ActorCanvasController : Component
{
    public SceneObject? cameraToLookAt;

    protected override void OnFirstRun()
    {
        if (Runtime.Renderer.MainCamera is { } main)
        {
            cameraToLookAt = main.SceneObject;
        }
    }

    protected override void OnFrame()
    {
        if (cameraToLookAt is not { IsAlive: true })
        {
            cameraToLookAt = Runtime.Renderer.MainCamera?.SceneObject;
            if (cameraToLookAt is null)
            {
                return;
            }
        }

        var obj = SceneObject;
        obj.EulerAngles = cameraToLookAt.EulerAngles;
        float s = (Vector3.Distance(cameraToLookAt.Position, obj.Position) / 5000f) + 0.003f;
        obj.LocalScale = new Vector3(s, s, 1f);
    }
}
