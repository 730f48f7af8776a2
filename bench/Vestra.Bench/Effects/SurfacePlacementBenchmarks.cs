using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vestra.Bench.Engine;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Bench.Effects;

/// <summary>
/// The placement calls for 100, 1,000 and 10,000 copies (divide by the copies for the cost per copy): building one world matrix per position (with rotations for half of them
/// and the object's own for the rest), and taking given matrices, each with the headless device's
/// synchronisation of the GPU part that the next frame would do.
/// </summary>
[MemoryDiagnoser]
public class SurfacePlacementBenchmarks : HeadlessFrameBenchmark
{
    private SurfaceField _field = null!;
    private Quaternion[] _rotations = null!;
    private Matrix4x4[] _matrices = null!;

    [Params(100, 1000, 10000)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StartRuntime();
        _field = new SurfaceField(Runtime, Copies, instanced: true);
        _rotations = new Quaternion[Copies / 2];
        for (int i = 0; i < _rotations.Length; i++)
        {
            _rotations[i] = Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0f, 0f);
        }

        _matrices = Array.ConvertAll(_field.Positions, p => Matrix4x4.CreateTranslation(p));
        Runtime.RunFrame();
    }

    protected override void DisposeScene() => _field.Dispose();

    private SurfaceGpuInstance Surface => _field.Surface!;

    [Benchmark]
    public void SetSurfaceUpdateInfoAll()
    {
        Surface.SetSurfaceUpdateInfo(_field.Positions, _rotations, []);
        Surface.GpuMatrices!.EnsureCreated();
    }

    [Benchmark]
    public void SetSurfaceUpdateMatricesAll()
    {
        Surface.SetSurfaceUpdateMatrices(_matrices);
        Surface.GpuMatrices!.EnsureCreated();
    }
}
