using BenchmarkDotNet.Attributes;
using Vestra.Bench.Engine;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vestra.Engine.Core;
using Vestra.Engine.Rendering;

namespace Vestra.Bench.Effects;

/// <summary>
/// Whole headless frames of a field of 100, 1,000 and 10,000 surface pieces: one template's instanced
/// draw against the same pieces as separate scene objects, side by side. The "Draws" column counts the
/// device's draw calls per frame; steady state allocates nothing. The window's frame time is in
/// <see cref="SurfaceWindowBenchmarks"/>, the placement calls in <see cref="SurfacePlacementBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(DrawColumnConfig))]
public class SurfaceInstancingBenchmarks : HeadlessFrameBenchmark
{
    private SurfaceField _field = null!;

    [Params(100, 1000, 10000)]
    public int Copies { get; set; }

    [Params(true, false)]
    public bool Instanced { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StartRuntime();
        _field = new SurfaceField(Runtime, Copies, Instanced);
        RunFrames(5);
    }

    protected override void DisposeScene() => _field.Dispose();

    [Benchmark]
    public void Frame() => Runtime.RunFrame();

    /// <summary>Draw calls in one frame of the field, counted on the headless device.</summary>
    public static int CountDraws(int copies, bool instanced)
    {
        string folder = Directory.CreateTempSubdirectory("vestra-bench-count-").FullName;
        try
        {
            using var runtime = new EngineRuntime(new EngineOptions { DataFolder = folder });
            using var field = new SurfaceField(runtime, copies, instanced);
            runtime.RunFrame();
            runtime.RunFrame();
            return ((HeadlessGraphicsDevice)runtime.Graphics).LastFrame.DrawCount;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class DrawColumnConfig : ManualConfig
    {
        public DrawColumnConfig() => AddColumn(new DrawsColumn());
    }

    private sealed class DrawsColumn : IColumn
    {
        public string Id => "Draws";

        public string ColumnName => "Draws";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Draw calls the device receives per frame";

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            int copies = (int)benchmarkCase.Parameters["Copies"];
            bool instanced = (bool)benchmarkCase.Parameters["Instanced"];
            return CountDraws(copies, instanced).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
