/*
 * Checks when the result and log lines of background work become visible to frames. With awaiting
 * on, work is held from the moment it begins until the start of the next frame, which waits for it
 * up to a bound; with it off, the work shows as soon as it ends. Each test starts a runtime
 * through Start, begins work, runs frames by hand and reads the shared log sink. The sleeps give
 * the work time to end, so that a result still unseen proves the hold and not mere slowness.
 */
using System.Diagnostics;
using Vestra.Engine.Bundles;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Core;

/// <summary>What a frame sees of background engine work, with and without the runtime awaiting it.</summary>
[Collection(ProcessWideState.Name)]
public sealed class BackgroundWorkTests : IDisposable
{
    /// <summary>
    /// Upper limit for waits that should end quickly; reaching it means a failure, not a slow pass.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-work-").FullName;
    private readonly MemoryLogSink _log = new();
    private EngineRuntime? _runtime;

    public BackgroundWorkTests()
    {
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The runtime goes first, because ending it waits for work that may still write to the
        // log.
        _runtime?.Dispose();
        Log.RemoveSink(_log);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Stores the runtime in the field so that Dispose ends it, even when a test ignores the
    /// returned value.
    /// </summary>
    private EngineRuntime Start(bool awaitWork, TimeSpan? bound = null) =>
        _runtime = new EngineRuntime(new EngineOptions
        {
            DataFolder = Path.Combine(_folder, "data"),
            AwaitBackgroundWork = awaitWork,
            BackgroundWorkBound = bound ?? TimeSpan.FromMinutes(2),
        });

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void Awaited_work_is_seen_at_the_frame_after_it_began_however_long_it_takes(int workMilliseconds)
    {
        var runtime = Start(awaitWork: true);
        runtime.RunFrame();

        var work = BackgroundWork.Run("a test job", () =>
        {
            Thread.Sleep(workMilliseconds);
            Log.Info("job done");
        });

        // Even work that ends at once stays held for the rest of the frame it began in.
        Thread.Sleep(50);
        Assert.True(work.IsHeld);
        Assert.False(work.IsDone);
        // Log lines are held back together with the result, so even the finished 0 ms job has not
        // been heard yet.
        Assert.DoesNotContain("job done", _log.Messages);

        // For the 300 ms row the job is still asleep here, and this call has to wait for it.
        runtime.RunFrame();

        Assert.True(work.IsDone);
        Assert.Equal(0, runtime.BackgroundWork.PendingCount);
        Assert.Single(_log.Messages, m => m == "job done");
    }

    [Fact]
    public void The_lines_held_work_logs_come_out_in_their_order_at_the_frame_start_before_that_frames_own()
    {
        var runtime = Start(awaitWork: true);
        var obj = new SceneObject("probe", runtime.Scene);
        obj.AddComponent(new FrameLogger());
        BackgroundWork.Run("first", () => Log.Info("first: a"));
        BackgroundWork.Run("second", () =>
        {
            Log.Info("second: a");
            Log.Warning("second: b");
        });

        runtime.RunFrame();

        // The jobs may overlap or end in either order, yet their lines appear in the order the
        // jobs were begun, and before anything the frame's own components log.
        Assert.Equal(["first: a", "second: a", "second: b", "frame 1"], _log.Messages);
    }

    [Fact]
    public void A_bundle_open_and_an_asset_load_are_seen_the_frame_after_they_began()
    {
        var runtime = Start(awaitWork: true);
        runtime.RunFrame();
        var open = AssetBundle.OpenFromBytesAsync(Bundles.BundleFixtures.Ui());

        Thread.Sleep(100);
        // An open that is held looks unfinished from outside: not done and without a bundle.
        Assert.Equal((false, null), (open.IsDone, open.Bundle));
        runtime.RunFrame();
        using var bundle = open.Bundle;
        Assert.True(open.IsDone);
        Assert.NotNull(bundle);

        var load = bundle.LoadAssetAsync("ui/readme.txt");
        Thread.Sleep(100);
        Assert.Equal((false, null), (load.IsDone, load.Asset));
        runtime.RunFrame();
        Assert.True(load.IsDone);
        Assert.NotNull(load.Asset);
    }

    [Fact]
    public void Without_the_gate_nothing_waits_and_the_work_is_seen_when_it_ends()
    {
        Start(awaitWork: false);
        using var release = new ManualResetEventSlim();
        var work = BackgroundWork.Run("a test job", () =>
        {
            // The job can't end before release is set, so the two checks below can't be overtaken
            // by it.
            release.Wait(Patience);
            Log.Info("job done");
        });

        Assert.False(work.IsHeld);
        Assert.False(work.IsDone);
        release.Set();

        // The done flag and the log line are waited for separately, so the test doesn't depend on
        // which comes first.
        Assert.True(SpinWait.SpinUntil(() => work.IsDone, Patience));
        Assert.True(SpinWait.SpinUntil(() => _log.Messages.Contains("job done"), Patience));
    }

    [Fact]
    public void Stuck_work_holds_a_frame_only_for_the_bound_then_is_logged_once_and_seen_as_it_stands()
    {
        var runtime = Start(awaitWork: true, bound: TimeSpan.FromMilliseconds(200));
        using var release = new ManualResetEventSlim();
        var work = BackgroundWork.Run("a stuck job", () => release.Wait(Patience));

        var watch = Stopwatch.StartNew();
        runtime.RunFrame();
        // The second frame shows that the job isn't waited for or warned about again, since
        // exactly one warning is expected.
        runtime.RunFrame();
        watch.Stop();

        Assert.True(watch.Elapsed < Patience, "the frame waited past its bound");
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("a stuck job", StringComparison.Ordinal));
        // After the bound the hold is given up although the job still runs: no longer held, but
        // not done.
        Assert.False(work.IsHeld);
        Assert.False(work.IsDone);
        // Lets the job end before the event it waits on is disposed.
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => work.IsDone, Patience));
    }

    [Fact]
    public void A_failing_job_is_logged_and_still_ends()
    {
        var runtime = Start(awaitWork: true);
        var work = BackgroundWork.Run("a failing job", () => throw new InvalidOperationException("broken"));

        runtime.RunFrame();

        // An exception in the job doesn't reach RunFrame; it ends the work and becomes a single
        // error entry with the job's name and the exception's text.
        Assert.True(work.IsDone);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("a failing job", StringComparison.Ordinal) && e.Message.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Work_begun_in_the_last_frame_is_awaited_and_heard_when_the_runtime_ends()
    {
        var runtime = Start(awaitWork: true);
        runtime.RunFrame();
        BackgroundWork.Run("a late job", () =>
        {
            Thread.Sleep(200);
            Log.Info("late job done");
        });

        // No further frame comes, so Dispose itself must wait for the job and pass on its line.
        // The test class disposes the runtime a second time afterwards.
        runtime.Dispose();

        Assert.Single(_log.Messages, m => m == "late job done");
    }

    private sealed class FrameLogger : Component
    {
        /// <summary>
        /// Reads the count through the current runtime, which gives 1 in the first frame.
        /// </summary>
        protected internal override void OnFrame() => Log.Info("frame " + EngineRuntime.Current.Time.FrameCount);
    }
}
