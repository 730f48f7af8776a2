using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host;
using Vestra.Host.ModelView;

namespace Vestra.Bench.ModelView;

/// <summary>
/// Whole headless frames with 1, 8 or 32 model views of 256 × 256 showing the mannequin, each rendered
/// every frame (with and without the outline), driven as the 2D engine drives them: through the
/// callback table, asking every view for its texture each frame. The views are set up as the app sets
/// them up: the template puts every model on the model layer at the origin and every camera sees that
/// layer, so a view that drew the others' models would show here. Steady state: no bytes allocated per frame, and no render texture created once warm (checked at the
/// end of each run; a run that made one fails).
/// </summary>
[MemoryDiagnoser]
public unsafe class ModelViewBenchmarks
{
    private static K3DModelViewNativeBridge s_table;

    private readonly List<nint> _views = [];
    private EngineRuntime _runtime = null!;
    private string _dataFolder = null!;
    private long _createdWhenWarm;

    [Params(1, 8, 32)]
    public int Views { get; set; }

    [Params(false, true)]
    public bool Outline { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("vestra-bench-mv-").FullName;
        _runtime = new EngineRuntime(new EngineOptions { DataFolder = _dataFolder });
        new SceneObject("GameManager").AddComponent<GameManager>();
        _runtime.RunFrame();

        Nox2DLibrary.ExportResolver = static name => name == "SetK3DModelViewBridge" ? (nint)(delegate* unmanaged[Cdecl]<nint, void>)&Keep : 0;
        K3DModelViewNativeBridge.Init();
        for (int i = 0; i < Views; i++)
        {
            var name = System.Text.Encoding.UTF8.GetBytes("Mannequin#" + i + "\0");
            nint thiz;
            fixed (byte* p = name)
            {
                thiz = s_table.Create(p);
            }

            s_table.SetContentTextureSize(thiz, 256, 256);
            s_table.SetCameraProperties(thiz, new NativeVec3(0f, 0.9f, 0f), 3f, new NativeVec3(8f, 30f, 0f), 38f, 3);
            s_table.SetOutLine(thiz, Outline ? 1 : 0);
            s_table.SetActive(thiz, 1);
            _views.Add(thiz);
        }

        // Past the first runs and texture creation, with every list at its final size.
        for (int i = 0; i < 5; i++)
        {
            Frame();
        }

        _createdWhenWarm = _runtime.TemporaryRenderTextures.CreatedCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long created = _runtime.TemporaryRenderTextures.CreatedCount - _createdWhenWarm;
        Console.WriteLine($"// {Views} views, outline {(Outline ? "on" : "off")}: {created} render textures created after warm-up");
        foreach (var thiz in _views)
        {
            s_table.Free(thiz);
        }

        _runtime.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
        if (created != 0)
        {
            throw new InvalidOperationException($"{created} render textures were created after warm-up; the pool should serve every frame.");
        }
    }

    [Benchmark]
    public void Frame()
    {
        foreach (var thiz in _views)
        {
            _ = s_table.GetContentTexturePtr(thiz);
        }

        _runtime.RunFrame();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Keep(nint table) => s_table = *(K3DModelViewNativeBridge*)table;
}
