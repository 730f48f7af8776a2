using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vestra.Bench.Engine;
using Vestra.Engine.Particles;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Bench.Animation;

/// <summary>
/// 100 particle systems of 200 living particles each, in one headless frame: simulation, then one camera
/// collecting and drawing each system as one batch. Allocated bytes per frame must stay at zero.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks : HeadlessFrameBenchmark
{
    [Params(100)]
    public int Systems { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StartRuntime(targetFrameRate: 60);
        var camera = new SceneObject("Camera", Runtime.Scene) { LocalPosition = new Vector3(0f, 0f, -30f) };
        camera.AddComponent<Camera>();
        var material = new Material(Shader.Find(ParticleShaders.Additive)!);
        // Born at 400 a second, living 1 s, capped at 200: every system stays full.
        var settings = new ParticleSystemSettings("bench") { MaxParticles = 200, RateOverTime = 400f, StartLifetime = new ValueRange(1f), Duration = 1f, RandomSeed = 1 };
        for (int i = 0; i < Systems; i++)
        {
            var obj = new SceneObject("fx " + i, Runtime.Scene) { LocalPosition = new Vector3(i % 10, i / 10, 0f) };
            obj.AddComponent<ParticleSystem>().Settings = settings;
            obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        }

        RunFrames(120);
    }

    [Benchmark]
    public void Frame() => Runtime.RunFrame();
}
