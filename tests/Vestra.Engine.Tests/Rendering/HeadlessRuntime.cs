/*
 * Builds an EngineRuntime on a headless device so that rendering tests can run frames and read
 * back what was drawn. A test constructs it, adds cameras and cubes, calls RunFrame on the runtime
 * and inspects LastFrame. The builders make scene objects without being handed the runtime, so
 * they are called only while this instance is alive.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Rendering;

/// <summary>A headless runtime over a throw-away data folder, with a few builders for rendering tests.</summary>
internal sealed class HeadlessRuntime : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "vestra-render-tests-" + Guid.NewGuid().ToString("N"));

    public HeadlessRuntime(int width = 640, int height = 360)
    {
        Device = new HeadlessGraphicsDevice();
        Runtime = new EngineRuntime(new EngineOptions { Graphics = Device, DataFolder = _dataFolder, ScreenWidth = width, ScreenHeight = height });
    }

    public EngineRuntime Runtime { get; }

    public HeadlessGraphicsDevice Device { get; }

    public SceneRenderer Renderer => Runtime.Renderer;

    public FrameRecord LastFrame => Device.LastFrame;

    public Camera AddCamera(string name = "Camera", RenderTexture? target = null, float depth = 0f)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.Depth = depth;
        return camera;
    }

    public MeshRenderer AddCube(string name = "Cube", Material? material = null, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.CreateCube(name: name + " mesh");
        var renderer = obj.AddComponent<MeshRenderer>();
        // A cube given no material gets a fresh one, so a test can recolour it without touching
        // other cubes.
        renderer.SharedMaterial = material ?? new Material(Shader.Find(BuiltinShaders.Lit)!);
        return renderer;
    }

    public void Dispose()
    {
        // The runtime is shut down before its folder is deleted. An IOException, which includes a
        // missing folder, does not fail the test.
        Runtime.Dispose();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
