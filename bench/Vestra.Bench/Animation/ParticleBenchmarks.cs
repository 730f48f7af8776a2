using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vestra.Engine.Core;
using Vestra.Engine.Particles;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Bench.Animation;

/// <summary>
/// 100 particle systems of 200 living particles each, in one headless frame: simulation, then one camera
/// collecting and drawing each system as one batch. Allocated bytes per frame must stay at zero.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dataFolder = null!;

    [Params(100)]
    public int Systems { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("vestra-bench-").FullName;
        _runtime = new EngineRuntime(new EngineOptions { DataFolder = _dataFolder });
        _runtime.Time.TargetFrameRate = 60;
        var camera = new SceneObject("Camera", _runtime.Scene) { LocalPosition = new Vector3(0f, 0f, -30f) };
        camera.AddComponent<Camera>();
        var material = new Material(Shader.Find(ParticleShaders.Additive)!);
        // Born at 400 a second, living 1 s, capped at 200: every system stays full.
        var settings = new ParticleSystemSettings("bench") { MaxParticles = 200, RateOverTime = 400f, StartLifetime = new ValueRange(1f), Duration = 1f, RandomSeed = 1 };
        for (int i = 0; i < Systems; i++)
        {
            var obj = new SceneObject("fx " + i, _runtime.Scene) { LocalPosition = new Vector3(i % 10, i / 10, 0f) };
            obj.AddComponent<ParticleSystem>().Settings = settings;
            obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        }

        for (int i = 0; i < 120; i++)
        {
            _runtime.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    [Benchmark]
    public void Frame() => _runtime.RunFrame();
}
