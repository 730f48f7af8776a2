using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Vestra.Engine.Core;
using Vestra.Host.Bundles;

namespace Vestra.Bench.BundleManager;

/// <summary>
/// The bundle manager at scale, in a random dependency graph (<see cref="RandomBundleGraph"/>): many roots
/// requested at once, each with a Lua success callback, and every bundle they need delivered from memory
/// and opened before the measured frame. <see cref="OpeningPass"/> is that one frame's opening pass: it
/// takes every open, marks it in the records that hold it, completes the records and calls their
/// callbacks. Divide by the delivered bundles (printed by the setup, with the (record, bundle) pairs) for
/// the time per bundle; compare cases with the same bundles and more roots to see how it grows with the
/// loading records.
/// <see cref="RequestAll"/> is the requests themselves.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneShotConfig))]
public class BundleManagerAtScale
{
    private readonly Dictionary<int, RandomBundleGraph> _graphs = [];
    private EngineRuntime _runtime = null!;
    private BenchLuaSide _lua = null!;
    private RandomBundleGraph _graph = null!;
    private AssetBundleManager _manager = null!;

    [ParamsSource(nameof(Cases))]
    public ManagerCase Case { get; set; } = null!;

    public static IEnumerable<ManagerCase> Cases() =>
    [
        new(1_000, 10), new(1_000, 100), new(1_000, 400),
        new(10_000, 10), new(10_000, 100), new(10_000, 1_000), new(10_000, 4_000),
        new(100_000, 100), new(100_000, 1_000), new(100_000, 10_000), new(100_000, 40_000),
    ];

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        _lua = new BenchLuaSide();
        if (!_graphs.TryGetValue(Case.Bundles, out var graph))
        {
            graph = new RandomBundleGraph(Case.Bundles);
            _graphs[Case.Bundles] = graph;
        }

        _graph = graph;
        NewManager();
        RequestRoots();
        long pairs = _manager.m_LoadingList.Values.Sum(r => (long)r.m_DPDList.Count);
        Console.WriteLine($"// {Case.Bundles} bundles, {Case.Roots} roots: {_manager.m_LoadingList.Count} loading records, {_manager.m_ABUseList.Count} bundles to deliver, {pairs} (record, bundle) pairs");
        ReleaseEverything();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _runtime.Dispose();
    }

    [IterationSetup(Target = nameof(RequestAll))]
    public void BeforeRequests() => NewManager();

    [Benchmark]
    public void RequestAll() => RequestRoots();

    [IterationCleanup(Target = nameof(RequestAll))]
    public void AfterRequests() => ReleaseEverything();

    [IterationSetup(Target = nameof(OpeningPass))]
    public void BeforeOpeningPass()
    {
        NewManager();
        RequestRoots();
        foreach (var (name, use) in _manager.m_ABUseList)
        {
            if (use.GetAssetBundle() is null)
            {
                _manager.OnAssetBundleLoadFromMemoryOK(name, _graph.Bytes[name]);
            }
        }

        while (!_manager.AllOpensDone)
        {
            Thread.Sleep(1);
        }
    }

    [Benchmark]
    public void OpeningPass() => _manager.CheckAssetBundleCreateRequest();

    [IterationCleanup(Target = nameof(OpeningPass))]
    public void AfterOpeningPass()
    {
        if (_manager.m_LoadingList.Count != 0)
        {
            throw new InvalidOperationException("the opening pass left records loading");
        }

        ReleaseEverything();
    }

    private void NewManager() => _manager = new AssetBundleManager { m_ABManifest = _graph.Manifest };

    private void RequestRoots()
    {
        for (int i = 0; i < Case.Roots; i++)
        {
            _manager.LoadAssetBundleAsync(_graph.Roots[i], _lua.NewCallback(), null, false);
        }
    }

    private void ReleaseEverything()
    {
        for (int i = 0; i < Case.Roots; i++)
        {
            _manager.UnloadAssetBundle(_graph.Roots[i], true);
        }

        _manager.CheckAssetBundleNeedUnLoad();
        _lua.Svr.ProcessReleases();
    }

    /// <summary>
    /// One measured call per iteration, each after a long set-up. Tiered compilation is off: code called a
    /// few thousand times in one iteration would otherwise be measured half unoptimised, while in the game
    /// the pump runs every frame and is soon fully optimised.
    /// </summary>
    private sealed class OneShotConfig : ManualConfig
    {
        public OneShotConfig() =>
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(2)
                .WithIterationCount(10)
                .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
    }
}
