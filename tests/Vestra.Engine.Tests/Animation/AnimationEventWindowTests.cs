using Vestra.Engine.Animation;

namespace Vestra.Engine.Tests.Animation;

public class AnimationEventWindowTests
{
    // A 2-second clip with events a@0, b@0.5, c@1.5 and d@2 (its end).
    private static readonly (string, float)[] s_events = [("c", 1.5f), ("a", 0f), ("d", 2f), ("b", 0.5f)];

    [Theory]
    [InlineData(WrapMode.Loop, 0f, 0.4f, true, "a@0")] // the first step after a start includes time 0
    [InlineData(WrapMode.Loop, 0f, 0.4f, false, "")]
    [InlineData(WrapMode.Loop, 0.4f, 0.5f, false, "b@0.5")] // a time reached exactly is passed
    [InlineData(WrapMode.Loop, 0.5f, 0.6f, false, "")] // ... and not again
    [InlineData(WrapMode.Loop, 0.4f, 1.6f, false, "b@0.5 c@1.5")] // several in one frame, in time order
    [InlineData(WrapMode.Loop, 1.6f, 2.6f, false, "d@2 a@0 b@0.5")] // across the loop's end
    [InlineData(WrapMode.Loop, 0.6f, 4.6f, false, "c@1.5 d@2 a@0 b@0.5 c@1.5 d@2 a@0 b@0.5")] // two loops in one step
    [InlineData(WrapMode.Loop, 1.6f, 0.4f, false, "c@1.5 b@0.5")] // backwards: met in reverse
    [InlineData(WrapMode.PingPong, 1.6f, 2.6f, false, "d@2 c@1.5")] // the way back mirrors the clip
    [InlineData(WrapMode.Once, 1.6f, 5f, false, "d@2")] // a clip that does not loop passes nothing beyond its end
    [InlineData(WrapMode.Once, 2.5f, 3f, false, "")]
    [InlineData(WrapMode.ClampForever, 0f, 9f, true, "a@0 b@0.5 c@1.5 d@2")]
    public void A_step_passes_the_events_between_its_times_in_playback_order(WrapMode wrap, float from, float to, bool started, string expected)
    {
        var clip = EventRecorder.Clip(2f, wrap, s_events);
        var sink = new EventRecorder();

        AnimationEventWindow.Deliver(clip, wrap, from, to, started, sink);

        Assert.Equal(expected, string.Join(' ', sink.Seen));
    }

    [Fact]
    public void A_long_stall_replays_a_bounded_number_of_loops()
    {
        var clip = EventRecorder.Clip(1f, WrapMode.Loop, ("x", 0.5f));
        var sink = new EventRecorder();

        AnimationEventWindow.Deliver(clip, WrapMode.Loop, 0f, 10_000f, false, sink);

        Assert.InRange(sink.Seen.Count, AnimationEventWindow.MaxCyclesPerStep - 1, AnimationEventWindow.MaxCyclesPerStep);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 1f, 0f, 1e30f)] // a speed of 1e30
    [InlineData(WrapMode.Loop, 1f, 1e30f, 0f)]
    [InlineData(WrapMode.PingPong, 1f, 0f, float.MaxValue)]
    [InlineData(WrapMode.Loop, 1e-9f, 2.9f, 3f)] // a nanosecond clip after three seconds
    public async Task A_step_beyond_the_range_of_cycle_numbers_still_ends(WrapMode wrap, float length, float from, float to)
    {
        var clip = EventRecorder.Clip(length, wrap, ("x", 0f));
        var sink = new EventRecorder();

        var delivery = Task.Run(() => AnimationEventWindow.Deliver(clip, wrap, from, to, false, sink));

        await delivery.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.InRange(sink.Seen.Count, 0, AnimationEventWindow.MaxCyclesPerStep);
    }

    [Fact]
    public void A_handler_that_changes_the_clips_events_ends_the_delivery_of_that_step()
    {
        var clip = EventRecorder.Clip(2f, WrapMode.Loop, s_events);
        var sink = new EventRecorder { OnEvent = (c, _) => c.ClearEvents() };

        AnimationEventWindow.Deliver(clip, WrapMode.Loop, 0.4f, 4f, false, sink);

        Assert.Equal(["b@0.5"], sink.Seen);
    }
}
