/*
 * Pins two properties of delivering an animation event to a component method by name: repeated
 * delivery allocates nothing, and a delivery made from inside a handler does not disturb the outer
 * one. Each test builds its own engine, attaches a private component that records what arrives,
 * and calls Deliver directly without running frames.
 */
using Vestra.Engine.Animation;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Animation;

public class AnimationEventReceiversTests
{
    [Fact]
    public void An_event_with_a_text_for_its_receiver_allocates_nothing_once_delivered_before()
    {
        using var engine = new TestEngine();
        var target = engine.Object("hero");
        var receiver = target.AddComponent<Counter>();
        var e = new AnimationEvent(nameof(Counter.Heard), 1f, "idle:1.00");
        // Reflection switches to its compiled call after a few interpreted ones.
        for (int i = 0; i < 50; i++)
        {
            AnimationEventReceivers.Deliver(target, e);
        }

        // The counter covers this thread only, so tests running in parallel do not add to it. It
        // is read after the warm-up, whose allocations are allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            AnimationEventReceivers.Deliver(target, e);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 50 warm-up calls plus 100 measured ones, which also proves that the measured calls
        // really reached the receiver.
        Assert.Equal(150, receiver.Count);
    }

    [Fact]
    public void A_receiver_that_raises_another_event_gets_its_own_text_back_after_the_inner_one()
    {
        using var engine = new TestEngine();
        var inner = engine.Object("inner");
        var innerReceiver = inner.AddComponent<Relay>();
        var outer = engine.Object("outer");
        var outerReceiver = outer.AddComponent<Relay>();
        // Nests a delivery to the same method name on another object while the outer Heard is
        // still running.
        outerReceiver.Then = () => AnimationEventReceivers.Deliver(inner, new AnimationEvent(nameof(Relay.Heard), 0f, "inner"));

        AnimationEventReceivers.Deliver(outer, new AnimationEvent(nameof(Relay.Heard), 0f, "outer"));
        AnimationEventReceivers.Deliver(outer, new AnimationEvent(nameof(Relay.Heard), 0f, "again"));

        Assert.Equal(["outer", "again"], outerReceiver.Got);
        Assert.Equal(["inner", "inner"], innerReceiver.Got);
    }

    private sealed class Counter : Component
    {
        public int Count { get; private set; }

        /// <summary>
        /// Only counts, because adding to a list could allocate when it grows and spoil the
        /// measurement.
        /// </summary>
        public void Heard(string text) => Count += text.Length > 0 ? 1 : 0;
    }

    private sealed class Relay : Component
    {
        public List<string> Got { get; } = [];

        public Action? Then { get; set; }

        // Reads its argument after the inner event, so a shared argument array would show the inner's text.
        public void Heard(string text)
        {
            Then?.Invoke();
            Got.Add(text);
        }
    }
}
