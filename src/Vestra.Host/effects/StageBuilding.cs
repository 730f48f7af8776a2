using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>How the sample stages build their objects in code, standing in for authored scenes.</summary>
internal static class StageBuilding
{
    /// <summary>Places the main camera (when there is one) where a stage is looked at from.</summary>
    public static void AimMainCamera(Vector3 position, Vector3 eulerAngles, Color background)
    {
        if (Camera.Main is { } main)
        {
            main.SceneObject.Position = position;
            main.SceneObject.EulerAngles = eulerAngles;
            main.FieldOfView = 50f;
            main.BackgroundColor = background;
        }
    }

    /// <summary>A new object under <paramref name="parent"/>, at its local origin.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    /// <summary>A new object under <paramref name="parent"/> that draws <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer Drawn(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = Child(parent, name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
