/*
 * Sets up a headless runtime in a temporary folder, with a main camera and a captured log, for
 * tests that step frames themselves. The constructor makes the runtime first, since the camera's
 * object is created without naming a scene, then starts the log capture before that object exists.
 * Static helpers build objects to put in the scene, and Dispose takes everything down again.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Tests.Effects;

/// <summary>A bare headless runtime with a main camera, for the effect and lighting components; frames stepped by hand.</summary>
internal sealed class EffectScene : IDisposable
{
    private readonly LogCapture _logCapture;

    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-effects-").FullName;

    public EffectScene(int frameRate = 30)
    {
        Runtime = new EngineRuntime(new EngineOptions { DataFolder = Path.Combine(_folder, "data") });
        Runtime.Time.TargetFrameRate = frameRate;
        _logCapture = LogCapture.Start(Logged);
        MainCamera = new SceneObject("Main Camera").AddComponent<Camera>();
    }

    public EngineRuntime Runtime { get; }

    public MemoryLogSink Logged { get; } = new();

    public Camera MainCamera { get; }

    public ShaderGlobals Globals => Runtime.ShaderGlobals;

    public LightmapSettings Lightmaps => Runtime.Renderer.Lightmaps;

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.RunFrame();
        }
    }

    public static SceneObject Object(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            // Keeps the local pose instead of the world one, so a new object sits exactly at its
            // parent's place.
            obj.SetParent(parent, keepWorldPose: false);
        }

        return obj;
    }

    /// <summary>An object drawing a cube with <paramref name="material"/>.</summary>
    public static MeshRenderer Drawn(string name, Material material, SceneObject? parent = null)
    {
        var obj = Object(name, parent);
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.CreateCube();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    public void Dispose()
    {
        // The runtime goes first, while its log is still captured and its folder still exists. The
        // finally block ends the capture and attempts the deletion even if that throws, so a
        // failing test does not leave its capture running for the next.
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            _logCapture.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }
}
