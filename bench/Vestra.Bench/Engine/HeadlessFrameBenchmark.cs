using BenchmarkDotNet.Attributes;
using Vestra.Engine.Core;

namespace Vestra.Bench.Engine;

/// <summary>What the whole-frame benchmarks share: a headless runtime over a throwaway data folder, torn down after them.</summary>
public abstract class HeadlessFrameBenchmark
{
    private string _dataFolder = null!;

    protected EngineRuntime Runtime { get; private set; } = null!;

    /// <summary>A new runtime; with <paramref name="targetFrameRate"/>, its frames are as long as a game's at that rate.</summary>
    protected void StartRuntime(int? targetFrameRate = null)
    {
        _dataFolder = Directory.CreateTempSubdirectory("vestra-bench-").FullName;
        Runtime = new EngineRuntime(new EngineOptions { DataFolder = _dataFolder });
        if (targetFrameRate is { } rate)
        {
            Runtime.Time.TargetFrameRate = rate;
        }
    }

    /// <summary>What a benchmark built over the runtime and must let go of before it.</summary>
    protected virtual void DisposeScene()
    {
    }

    protected void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DisposeScene();
        Runtime.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }
}
