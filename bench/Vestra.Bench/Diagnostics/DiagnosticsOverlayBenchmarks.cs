using BenchmarkDotNet.Attributes;
using Vestra.Engine.Core;
using Vestra.Host.Diagnostics;

namespace Vestra.Bench.Diagnostics;

/// <summary>
/// Whole headless frames of an empty scene without the diagnostics overlay, with it added but off, with
/// it on, and with the Lua error screen idle (no error). Off and idle must cost nothing a frame can see:
/// 0 B allocated and no time beyond the baseline's noise. On, the texts are rebuilt four times a second.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(FramesPerIteration)]
public class DiagnosticsOverlayBenchmarks
{
    private const int FramesPerIteration = 240;

    private EngineRuntime _runtime = null!;
    private DiagnosticsOverlay? _overlay;
    private ScriptErrorScreen? _errorScreen;
    private string _dataFolder = null!;

    public enum OverlayCase
    {
        Absent,
        Off,
        On,
        ErrorScreenIdle,
    }

    [Params(OverlayCase.Absent, OverlayCase.Off, OverlayCase.On, OverlayCase.ErrorScreenIdle)]
    public OverlayCase Case { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("vestra-bench-overlay-").FullName;
        _runtime = new EngineRuntime(new EngineOptions { DataFolder = _dataFolder });
        if (Case == OverlayCase.ErrorScreenIdle)
        {
            _errorScreen = new ScriptErrorScreen(_runtime);
            _runtime.Overlays.Add(_errorScreen);
        }
        else if (Case != OverlayCase.Absent)
        {
            _overlay = new DiagnosticsOverlay(_runtime, static () => null);
            _overlay.Show(Case == OverlayCase.On);
            _runtime.Overlays.Add(_overlay);
        }

        // Glyphs rasterised and lists grown before anything is measured.
        for (int i = 0; i < 120; i++)
        {
            _runtime.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _overlay?.Dispose();
        _errorScreen?.Dispose();
        _runtime.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    [Benchmark]
    public void Frame() => _runtime.RunFrame();
}
