using BenchmarkDotNet.Attributes;
using Vestra.Engine.Core;
using Vestra.Engine.Scene;

namespace Vestra.Bench.Engine;

/// <summary>
/// One whole headless frame in steady state: empty, and with scene objects that each carry one component
/// doing nothing. Allocated bytes per frame must stay at zero.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dataFolder = null!;

    [Params(0, 1_000)]
    public int SceneObjects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("vestra-bench-").FullName;
        _runtime = new EngineRuntime(new EngineOptions { DataFolder = _dataFolder });
        for (int i = 0; i < SceneObjects; i++)
        {
            new SceneObject("Object " + i, _runtime.Scene).AddComponent<Idle>();
        }

        // Past the first runs, with every list at its final size.
        for (int i = 0; i < 3; i++)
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

    public sealed class Idle : Component
    {
        protected override void OnFrame()
        {
        }
    }
}
