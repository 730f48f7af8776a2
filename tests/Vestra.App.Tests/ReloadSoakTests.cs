/*
 * Reloads the sample game many times inside the test process and compares what is held before and
 * after, to catch anything an old game leaves behind. Reload performs one reload and lets the game
 * settle, RunUntil drives frames until a condition holds, and Counts takes the snapshot to
 * compare. One test settles after every reload, the other reloads hastily and settles only at the
 * end. The counts include open files and memory of the whole process, so the class belongs to the
 * collection that runs alone.
 */
using System.Globalization;
using Vestra.Engine.Bundles;
using Vestra.Engine.Core;
using Vestra.Host;
using Vestra.Host.Diagnostics;
using Xunit.Abstractions;

namespace Vestra.App.Tests;

/// <summary>The sample game reloaded again and again, in process: nothing the old games held stays behind.</summary>
[Collection(ProcessWideCounts.Name)]
public sealed class ReloadSoakTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly string _data = Directory.CreateTempSubdirectory("vestra-reload-soak-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_hundred_reloads_leave_references_bundles_views_files_and_memory_where_the_first_left_them()
    {
        using var runtime = new EngineRuntime(new EngineOptions { DataFolder = _data, AwaitBackgroundWork = true });
        using (StartupScene.Compose(runtime, new AppOptions { Headless = true, Fast = true, SkipLogo = true, DataFolder = _data }))
        {
            var plugin = runtime.Scene.FindByName("GfxPluginNox2DVestra")!.GetComponent<GfxPluginNox2DVestra>()!;
            RunUntil(runtime, () => plugin.GameStarted);

            // The sample game's model views and bundles settle within a second of game time.
            Reload(runtime, plugin);
            // The baseline is taken after one reload, not after the first start, so both snapshots
            // describe a game that was reloaded and then settled.
            var first = Counts(runtime);
            var times = new List<double> { plugin.LastReloadMilliseconds };
            // Starts at 1 because one reload is already done: 99 more make the 100 that
            // ReloadCount must show.
            for (int i = 1; i < 100; i++)
            {
                Reload(runtime, plugin);
                times.Add(plugin.LastReloadMilliseconds);
            }

            var last = Counts(runtime);
            times.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after the 1st: {first}\nafter the 100th: {last}\nreload to the first new frame: median {times[50]:0.0} ms, slowest {times[^1]:0.0} ms"));

            Assert.Equal(100, plugin.ReloadCount);
            // Records compare by value, so this demands equality of every count except memory,
            // which is set to 0 on both sides. Memory varies from run to run and gets a margin of
            // 48 MB instead.
            Assert.Equal(first with { ResidentMegabytes = 0 }, last with { ResidentMegabytes = 0 });
            Assert.InRange(last.ResidentMegabytes, 0, first.ResidentMegabytes + 48);
        }
    }

    // Reloaded in the very frame its main.lua ran, the game still has bundle opens under way: they
    // close once they finish, so nothing of them stays open after the games have settled.
    [Fact]
    public void Reloads_in_the_middle_of_the_games_bundle_opens_leave_nothing_open()
    {
        using var runtime = new EngineRuntime(new EngineOptions { DataFolder = _data, AwaitBackgroundWork = true });
        using (StartupScene.Compose(runtime, new AppOptions { Headless = true, Fast = true, SkipLogo = true, DataFolder = _data }))
        {
            var plugin = runtime.Scene.FindByName("GfxPluginNox2DVestra")!.GetComponent<GfxPluginNox2DVestra>()!;
            RunUntil(runtime, () => plugin.GameStarted);
            Reload(runtime, plugin);
            var settled = Counts(runtime);

            for (int i = 0; i < 20; i++)
            {
                Assert.True(plugin.ReloadGame());
                RunUntil(runtime, () => plugin.LastReloadMilliseconds > 0 && GameManager.Instance?.boLuaSvrInitEnd == true);
                // A single frame here, against the 30 in Reload, so that the next reload arrives
                // before the game has settled.
                runtime.RunFrame();
            }

            // A full reload with its settling frames comes before the count, so that work the
            // hasty reloads left under way can finish.
            Reload(runtime, plugin);
            var last = Counts(runtime);
            output.WriteLine("settled: " + settled + "\nafter 20 hasty reloads: " + last);
            Assert.Equal(settled with { ResidentMegabytes = 0 }, last with { ResidentMegabytes = 0 });
        }
    }

    private static void Reload(EngineRuntime runtime, GfxPluginNox2DVestra plugin)
    {
        int before = plugin.ReloadCount;
        Assert.True(plugin.ReloadGame(), "the reload was refused");
        // The count rises within ReloadGame itself, before any frame has run.
        Assert.Equal(before + 1, plugin.ReloadCount);
        RunUntil(runtime, () => plugin.LastReloadMilliseconds > 0 && GameManager.Instance?.boLuaSvrInitEnd == true);
        for (int i = 0; i < 30; i++)
        {
            runtime.RunFrame();
        }
    }

    /// <summary>
    /// Tests the condition before each frame, so no frame runs if it already holds. The bound is
    /// real time and is checked between frames.
    /// </summary>
    private static void RunUntil(EngineRuntime runtime, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Bound, "the game did not get there in time");
            runtime.RunFrame();
        }
    }

    private static Holding Counts(EngineRuntime runtime)
    {
        // The first collection finds dead objects, the wait lets their finalizers run, and the
        // second collects what those let go. Only then are pending releases processed and the
        // holdings read; counting earlier would include objects that are already dead.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GameManager.Instance!.Svr!.ProcessReleases();
        var h = new HostHoldings();
        h.Refresh(GameManager.Instance);
        return new Holding(h.LuaReferences, h.LuaHostObjects, h.Bundles.Count, h.ModelViews.Count, h.ViewHandles, LoadedAssets.Count, runtime.Scene.Roots.Count, runtime.Scene.ComponentCount, h.OpenFiles, h.ResidentBytes / (1024 * 1024));
    }

    /// <summary>
    /// A count added here joins the equality checks of both tests without further code.
    /// </summary>
    private sealed record Holding(int LuaReferences, int HostObjects, int Bundles, int ModelViews, int ViewHandles, int Assets, int SceneRoots, int Components, int OpenFiles, long ResidentMegabytes);
}
