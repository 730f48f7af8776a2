/*
 * Runs tweens and sequences on a TestRuntime frame by frame and checks when steps fire, how fades
 * take their start value, and how pause, kill and errors behave. Play hands a tween to the
 * TweenRunner of the current runtime, so a test creates its runtime before it plays anything. Time
 * then moves only through RunFrames, one frame being 1 / frameRate seconds, which makes the
 * expected frames and values exact to work out.
 */
using Vestra.Engine.Scene;
using Vestra.Engine.Tween;
using Vestra.Engine.UI;

namespace Vestra.Engine.Tests.Tween;

public class SequenceTests
{
    private static CanvasGroup MakeGroup(float alpha)
    {
        var group = new SceneObject("Group").AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    [Fact]
    public void Steps_run_at_their_start_times_counted_from_the_frame_after_play()
    {
        using var rt = new TestRuntime(frameRate: 30);
        // Two frames pass before Play, so steps timed from the start of the runtime would fire too
        // early and fail.
        rt.RunFrames(2);
        var fired = new List<(string Name, long Frame)>();
        new Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() => fired.Add(("a", rt.Runtime.Time.FrameCount)))
            .AppendInterval(0.1f)
            .AppendCallback(() => fired.Add(("b", rt.Runtime.Time.FrameCount)))
            .Play();

        rt.RunFrames(10);

        // Played after frame 2: 0.1 s is 3 frames of 1/30 s later, 0.2 s is 6.
        Assert.Equal([("a", 5L), ("b", 8L)], fired);
    }

    [Fact]
    public void Fade_starts_from_the_value_when_its_step_starts_and_ends_exactly_on_the_target()
    {
        using var rt = new TestRuntime(frameRate: 10);
        var group = MakeGroup(1f);
        // The group starts at 1 and the callback sets 0.2 just before the fade. Halfway through,
        // 0.2 + 0.8 * 0.5 gives 0.6; a start value taken while building would leave it at 1.
        var seq = new Sequence()
            .AppendCallback(() => group.Alpha = 0.2f)
            .Append(group.Fade(1f, 1f).SetEase(Ease.Linear))
            .Append(group.Fade(0f, 0.5f));
        seq.Play();

        rt.RunFrames(5);
        Assert.Equal(0.6f, group.Alpha, 4);
        rt.RunFrames(5);
        Assert.Equal(1f, group.Alpha, 4);
        rt.RunFrames(5);
        // No tolerance here: the last frame has to set the target itself, not a value close to it.
        Assert.Equal(0f, group.Alpha);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Fade_uses_the_default_easing_when_none_is_set()
    {
        using var rt = new TestRuntime(frameRate: 10);
        var group = MakeGroup(0f);
        var fade = group.Fade(1f, 1f);
        fade.Play();

        rt.RunFrames(5);

        Assert.Equal(Easing.Default, fade.Ease);
        // Fading from 0 to 1 makes Alpha equal to the eased progress, and 5 of 10 frames are a
        // progress of 0.5.
        Assert.Equal(Easing.Evaluate(Easing.Default, 0.5f), group.Alpha, 4);
    }

    [Fact]
    public void A_long_frame_runs_every_step_it_passes_in_order()
    {
        // One frame lasts 1 s and the whole sequence 0.5 s, so a single frame passes every step.
        // The fade must reach its end before the next callback reads Alpha.
        using var rt = new TestRuntime(frameRate: 1);
        var group = MakeGroup(0f);
        var order = new List<string>();
        new Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() => order.Add("first"))
            .Append(group.Fade(1f, 0.3f))
            .AppendCallback(() => order.Add("after fade " + group.Alpha))
            .AppendInterval(0.1f)
            .AppendCallback(() => order.Add("last"))
            .OnComplete(() => order.Add("complete"))
            .Play();

        rt.RunFrames(1);

        Assert.Equal(["first", "after fade 1", "last", "complete"], order);
    }

    [Fact]
    public void Pause_holds_time_and_play_resumes_it()
    {
        using var rt = new TestRuntime(frameRate: 10);
        int calls = 0;
        var seq = new Sequence().AppendInterval(0.3f).AppendCallback(() => calls++);
        seq.Play();
        // Two frames use 0.2 s of the 0.3 s interval. The five paused frames must add nothing, so
        // one more frame after resuming is enough.
        rt.RunFrames(2);
        seq.Pause();
        rt.RunFrames(5);
        Assert.Equal(0, calls);

        seq.Play();
        rt.RunFrames(1);

        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void Kill_stops_and_with_complete_first_runs_what_is_left(bool complete, int expectedCalls)
    {
        using var rt = new TestRuntime(frameRate: 10);
        int calls = 0;
        var seq = new Sequence().AppendInterval(1f).AppendCallback(() => calls++).AppendInterval(1f).AppendCallback(() => calls++);
        seq.Play();
        rt.RunFrames(2);

        // Only 0.2 s of 2 s have passed, so both callbacks are still waiting: completing runs the
        // two, a plain kill neither. The 30 frames after it cover 3 s, enough for a surviving
        // sequence to show itself.
        seq.Kill(complete);
        rt.RunFrames(30);

        Assert.Equal(expectedCalls, calls);
        Assert.True(seq.IsKilled);
        Assert.Equal(0, TweenRunner.ForCurrentRuntime().Count);
    }

    [Fact]
    public void A_throwing_callback_kills_its_sequence_with_a_log_line_and_others_go_on()
    {
        using var rt = new TestRuntime(frameRate: 10);
        bool otherRan = false;
        var broken = new Sequence().AppendCallback(() => throw new InvalidOperationException("target gone"));
        broken.Play();
        // Played after the broken one, so it also shows that the exception does not end the
        // runner's pass over its tweens.
        new Sequence().AppendInterval(0.1f).AppendCallback(() => otherRan = true).Play();

        rt.RunFrames(2);

        Assert.True(broken.IsKilled);
        Assert.True(otherRan);
        Assert.Contains(rt.Logged.Messages, m => m.Contains("target gone", StringComparison.Ordinal));
    }

    [Fact]
    public void Building_rules_are_enforced()
    {
        using var rt = new TestRuntime();
        var fade = MakeGroup(0f).Fade(1f, 1f);
        // Appending hands the fade over to the sequence: from then on it can neither join another
        // nor be played by itself. Playing the sequence in turn closes it to further steps.
        var seq = new Sequence().Append(fade);

        Assert.Throws<InvalidOperationException>(() => new Sequence().Append(fade));
        Assert.Throws<InvalidOperationException>(() => fade.Play());
        seq.Play();
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sequence().AppendInterval(-1f));
    }

    [Fact]
    public void The_runner_registers_once_per_runtime_and_drops_finished_tweens()
    {
        using var rt = new TestRuntime(frameRate: 10);
        new Sequence().AppendInterval(0.1f).Play();
        new Sequence().AppendInterval(0.5f).Play();
        var runner = TweenRunner.ForCurrentRuntime();

        Assert.Single(rt.Runtime.Animators, a => a is TweenRunner);
        Assert.Equal(2, runner.Count);
        // After 0.2 s the 0.1 s sequence is gone and the 0.5 s one remains; after 0.7 s both are.
        rt.RunFrames(2);
        Assert.Equal(1, runner.Count);
        rt.RunFrames(5);
        Assert.Equal(0, runner.Count);
    }
}
