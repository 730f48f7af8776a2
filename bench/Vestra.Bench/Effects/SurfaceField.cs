using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Bench.Effects;

/// <summary>
/// A field of N surface pieces seen by one camera, drawn either by one template's
/// <see cref="SurfaceGpuInstance"/> (one instanced draw) or as N scene objects with a renderer each.
/// </summary>
internal sealed class SurfaceField : IDisposable
{
    private readonly Mesh _mesh = PrimitiveMeshes.CreateCube(1f, "Piece");

    public SurfaceField(EngineRuntime runtime, int copies, bool instanced)
    {
        Runtime = runtime;
        var camera = new SceneObject("Main Camera") { Position = new Vector3(0f, 60f, -60f), EulerAngles = new Vector3(45f, 0f, 0f) }.AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.FarClipPlane = 400f;
        new SceneObject("Sun") { EulerAngles = new Vector3(50f, 30f, 0f) }.AddComponent<Light>();
        Material = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Piece", EnableInstancing = instanced };
        Positions = Grid(copies);
        if (instanced)
        {
            // The template's own renderer is switched off, so the frame holds the one instanced draw alone;
            // the copies still take its material.
            var template = Drawn("Template", new Vector3(0f, -5f, 0f));
            template.GetComponent<MeshRenderer>()!.Enabled = false;
            Surface = template.AddComponent<SurfaceGpuInstance>();
            Surface.SetSurfaceUpdateInfo(Positions, [], []);
        }
        else
        {
            for (int i = 0; i < copies; i++)
            {
                Drawn("Piece" + i, Positions[i]);
            }
        }
    }

    public EngineRuntime Runtime { get; }

    public Material Material { get; }

    public Vector3[] Positions { get; }

    public SurfaceGpuInstance? Surface { get; }

    /// <summary>Positions on a square grid, 1.5 units apart, centred on the origin.</summary>
    public static Vector3[] Grid(int copies)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(copies));
        var positions = new Vector3[copies];
        for (int i = 0; i < copies; i++)
        {
            positions[i] = new Vector3(((i % side) - (side / 2f)) * 1.5f, 0f, ((i / side) - (side / 2f)) * 1.5f);
        }

        return positions;
    }

    public void Dispose() => _mesh.Dispose();

    private SceneObject Drawn(string name, Vector3 position)
    {
        var obj = new SceneObject(name) { Position = position, LocalScale = new Vector3(0.8f, 0.5f, 0.8f) };
        obj.AddComponent<MeshFilter>().SharedMesh = _mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = Material;
        return obj;
    }
}
