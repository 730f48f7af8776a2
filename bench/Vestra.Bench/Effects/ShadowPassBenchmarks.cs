using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vestra.Engine.Core;
using Vestra.Engine.Physics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using Vestra.Host.ModelView;

namespace Vestra.Bench.Effects;

/// <summary>
/// Whole headless frames of a stage with 1 or 20 mannequins on the caster layer over a receiving ground,
/// with and without a shadow camera: the difference is the shadow pass (the shadow camera's render of the
/// casters with "CharacterShadowCast", its per-frame globals, the receivers' extra values). Steady state:
/// no bytes allocated per frame and no render texture made once warm (a run that made one fails).
/// </summary>
[MemoryDiagnoser]
public class ShadowPassBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dataFolder = null!;
    private long _createdWhenWarm;

    [Params(1, 20)]
    public int Casters { get; set; }

    [Params(false, true)]
    public bool Shadow { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("vestra-bench-shadow-").FullName;
        _runtime = new EngineRuntime(new EngineOptions { DataFolder = _dataFolder });
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        main.SceneObject.Position = new Vector3(0f, 4f, -10f);
        main.SceneObject.EulerAngles = new Vector3(20f, 0f, 0f);

        var character = Shader.Find(CharacterShader.Name)!;
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = BoxUnwrap.CreateMesh(new Vector3(20f, 0.2f, 20f), Vestra.Engine.Mathematics.Color.White, "Ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(character);
        ground.AddComponent<MeshCollider>();

        var mesh = MannequinModel.BuildMesh();
        var material = new Material(character);
        for (int i = 0; i < Casters; i++)
        {
            var hero = new SceneObject("Hero" + i) { Layer = 15, Position = new Vector3((i % 5) - 2f, 0f, (i / 5) - 2f) };
            hero.AddComponent<MeshFilter>().SharedMesh = mesh;
            hero.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        if (Shadow)
        {
            var shadow = new SceneObject("ShadowCamera") { Position = new Vector3(0f, 1f, 0f) }.AddComponent<ShadowCamera>();
            shadow.SetShadowCameraOrthographicSize(6f);
            shadow.ApplyShadow(ground);
        }

        for (int i = 0; i < 5; i++)
        {
            _runtime.RunFrame();
        }

        _createdWhenWarm = _runtime.TemporaryRenderTextures.CreatedCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long created = _runtime.TemporaryRenderTextures.CreatedCount - _createdWhenWarm;
        _runtime.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
        if (created != 0)
        {
            throw new InvalidOperationException($"{created} render textures were created after warm-up; the shadow texture should be kept.");
        }
    }

    [Benchmark]
    public void Frame() => _runtime.RunFrame();
}
