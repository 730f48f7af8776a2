using BenchmarkDotNet.Attributes;
using Vestra.Engine.Scene;

namespace Vestra.Bench.Engine;

/// <summary>
/// One whole headless frame in steady state: empty, and with scene objects that each carry one component
/// doing nothing. Allocated bytes per frame must stay at zero.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks : HeadlessFrameBenchmark
{
    [Params(0, 1_000)]
    public int SceneObjects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StartRuntime();
        for (int i = 0; i < SceneObjects; i++)
        {
            new SceneObject("Object " + i, Runtime.Scene).AddComponent<Idle>();
        }

        // Past the first runs, with every list at its final size.
        RunFrames(3);
    }

    [Benchmark]
    public void Frame() => Runtime.RunFrame();

    public sealed class Idle : Component
    {
        protected override void OnFrame()
        {
        }
    }
}
