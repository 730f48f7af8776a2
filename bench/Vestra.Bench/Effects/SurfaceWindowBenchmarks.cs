using BenchmarkDotNet.Attributes;
using Vestra.Bench.Engine;
using Vestra.Engine.Core;
using Vestra.Engine.Raylib;

namespace Vestra.Bench.Effects;

/// <summary>
/// The window's frame time (CPU side of a whole frame, GL submission and the buffer swap included) for a
/// field of 100, 1,000 and 10,000 pieces drawn with one instanced draw against the same pieces as
/// separate objects, side by side; and a frame that also replaces every copy's matrix (its upload). Needs
/// a display: run under xvfb-run with "-noreset" in the server's arguments, since every benchmark case
/// opens its window in a process of its own and a server that resets between them refuses the next.
/// </summary>
[MemoryDiagnoser]
public class SurfaceWindowBenchmarks
{
    private RaylibWindow _window = null!;
    private EngineRuntime _runtime = null!;
    private SurfaceField _field = null!;
    private string _dataFolder = null!;
    private System.Numerics.Matrix4x4[] _moved = null!;

    [Params(100, 1000, 10000)]
    public int Copies { get; set; }

    [Params(true, false)]
    public bool Instanced { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("vestra-bench-window-").FullName;
        _window = BenchWindows.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Vestra surface bench", VSync = false });
        _runtime = BenchWindows.CreateRuntime(_window, 1280, 720, _dataFolder);
        _field = new SurfaceField(_runtime, Copies, Instanced);
        _moved = Array.ConvertAll(_field.Positions, p => System.Numerics.Matrix4x4.CreateTranslation(p + System.Numerics.Vector3.UnitY));
        for (int i = 0; i < 5; i++)
        {
            _runtime.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _field.Dispose();
        _runtime.Dispose();
        _window.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _runtime.RunFrame();

    /// <summary>For the instanced field, a frame after a placement call: the matrices go to the GPU again.</summary>
    [Benchmark]
    public void FrameAfterPlacement()
    {
        _field.Surface?.SetSurfaceUpdateMatrices(_moved);
        _runtime.RunFrame();
    }
}
