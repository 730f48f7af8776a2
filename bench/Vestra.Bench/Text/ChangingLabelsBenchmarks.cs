using BenchmarkDotNet.Attributes;
using Nox2D.Ui;
using Vestra.Engine.Core;
using Vestra.Engine.Scene;

namespace Vestra.Bench.Text;

/// <summary>
/// Whole headless frames of the 2D interface's own text path (tree, draw list, engine canvas, glyph
/// atlas) with 1 or 30 labels that each get a new string object every frame, as a clock whose text the
/// game builds anew does. The strings of an iteration's frames are made before it (outside what is
/// measured) and keep their length, so what is measured is the text path alone: once warm it must
/// allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(FramesPerIteration)]
public class ChangingLabelsBenchmarks
{
    private const int Variants = 60;
    private const int FramesPerIteration = 240;

    private EngineRuntime _runtime = null!;
    private string _dataFolder = null!;
    private UiTree _tree = null!;
    private readonly List<UiNode> _labels = [];
    private string[] _texts = [];
    private string[] _fresh = [];
    private int _frame;
    private int _next;

    [Params(1, 30)]
    public int Labels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("vestra-bench-text-").FullName;
        _runtime = new EngineRuntime(new EngineOptions { DataFolder = _dataFolder });
        _tree = new UiTree();
        for (int i = 0; i < Labels; i++)
        {
            var label = _tree.Create(UiNodeKind.Text);
            (label.X, label.Y, label.Width, label.Height) = (10f, 10f + (i * 20f), 300f, 20f);
            _labels.Add(label);
        }

        // One length: "00:00:00" to "00:00:59".
        _texts = new string[Variants];
        for (int i = 0; i < Variants; i++)
        {
            _texts[i] = "00:00:" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        }

        _fresh = _texts;

        var canvas = new EngineUiCanvas(_runtime.Renderer.Screen);
        var list = new DrawList();
        new SceneObject("Interface").AddComponent(new InterfacePass(_tree, list, canvas));

        // Every glyph rasterised and every label laid out once.
        for (int i = 0; i < Variants + 2; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    /// <summary>New string objects for every label of every frame of the coming iteration.</summary>
    [IterationSetup]
    public void MakeTheIterationsTexts()
    {
        _fresh = new string[FramesPerIteration * _labels.Count];
        for (int i = 0; i < _fresh.Length; i++)
        {
            _fresh[i] = new string(_texts[i % Variants]);
        }

        _next = 0;
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        for (int i = 0; i < _labels.Count; i++)
        {
            _labels[i].Text = _fresh[_next++ % _fresh.Length];
        }

        _runtime.RunFrame();
    }

    /// <summary>Records the tree and replays it into the canvas in the frame's GUI pass, as the render event does.</summary>
    private sealed class InterfacePass(UiTree tree, DrawList list, EngineUiCanvas canvas) : Component
    {
        protected override void OnGui()
        {
            tree.Record(list);
            list.ReplayInto(canvas);
        }
    }
}
