using BenchmarkDotNet.Attributes;
using Vestra.Engine.Core;
using Vestra.Host.Bundles;

namespace Vestra.Bench.BundleManager;

/// <summary>
/// The manager's share of every frame with 1,000 records loaded (the opening pass with nothing to take,
/// the unloading pass with nothing to unload) and with 1,000 records waiting for answers: it must
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BundleManagerIdleFrame
{
    private EngineRuntime _runtime = null!;
    private BenchLuaSide _lua = null!;
    private AssetBundleManager _loaded = null!;
    private AssetBundleManager _waiting = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        _lua = new BenchLuaSide();
        var graph = new RandomBundleGraph(10_000);
        _loaded = new AssetBundleManager { m_ABManifest = graph.Manifest };
        for (int i = 0; i < 1_000; i++)
        {
            _loaded.LoadAssetBundleAsync(graph.Roots[i], _lua.NewCallback(), null, false);
        }

        foreach (var (name, _) in _loaded.m_ABUseList)
        {
            _loaded.OnAssetBundleLoadFromMemoryOK(name, graph.Bytes[name]);
        }

        while (!_loaded.AllOpensDone)
        {
            Thread.Sleep(1);
        }

        _loaded.CheckAssetBundleJobs();

        // Records still waiting for bundles the Lua side has not answered yet.
        _waiting = new AssetBundleManager { m_ABManifest = graph.Manifest };
        for (int i = 0; i < 1_000; i++)
        {
            _waiting.LoadAssetBundleAsync(graph.Roots[i], _lua.NewCallback(), null, false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _runtime.Dispose();
    }

    [Benchmark]
    public void LoadedFrame() => _loaded.CheckAssetBundleJobs();

    [Benchmark]
    public void WaitingFrame() => _waiting.CheckAssetBundleJobs();
}
