namespace Vestra.Engine.Animation;

/// <summary>
/// Which events one step of playback passes. Playback time runs unwrapped from the start (a looping clip
/// of length 2 at time 5 is in its third cycle). A forward step from <c>from</c> to <c>to</c> passes the
/// event moments after <c>from</c> and at or before <c>to</c>; a backward step (negative speed) those at
/// or after <c>to</c> and before <c>from</c>; the first step after a start also passes a moment at
/// <c>from</c> itself, so an event at 0 fires. Events are met in playback order: across loop ends, and
/// mirrored in the backward half of a ping-pong. A clip that does not loop passes nothing beyond its
/// ends, and an event outside [0, length] never fires.
/// </summary>
public static class AnimationEventWindow
{
    /// <summary>Cycles of a looping clip looked at in one step at most: after a long stall the last ones are replayed, not thousands.</summary>
    public const int MaxCyclesPerStep = 16;

    /// <summary>Delivers the events passed between <paramref name="from"/> and <paramref name="to"/>; stops when a handler changes the clip's events.</summary>
    public static void Deliver(AnimationClip clip, WrapMode wrap, float from, float to, bool includeFrom, IAnimationEventSink sink)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(sink);
        if (clip.Events.Count == 0 || (from == to && !includeFrom))
        {
            return;
        }

        float length = clip.Length;
        bool forward = to >= from;
        if (wrap is not (WrapMode.Loop or WrapMode.PingPong) || length <= 0f)
        {
            DeliverCycle(clip, sink, 0f, length, mirror: false, forward, Math.Clamp(from, 0f, length), Math.Clamp(to, 0f, length), includeFrom);
            return;
        }

        // Cycle numbers in double and the walk counted: a huge step (a speed of 1e30, a clip of a nanosecond)
        // would overflow an int cycle number and never reach its last cycle.
        double first;
        double last;
        if (forward)
        {
            first = Math.Floor((double)from / length);
            last = Math.Floor((double)to / length);
            if (last - first >= MaxCyclesPerStep)
            {
                first = last - MaxCyclesPerStep + 1;
                from = (float)(first * length);
                includeFrom = true;
            }
        }
        else
        {
            first = Math.Floor((double)from / length);
            last = Math.Ceiling((double)to / length) - 1;
            if (first - last >= MaxCyclesPerStep)
            {
                first = last + MaxCyclesPerStep - 1;
                from = (float)((first + 1) * length);
                includeFrom = true;
            }
        }

        double span = forward ? last - first : first - last;
        if (!(span >= 0))
        {
            return;
        }

        int cycles = (int)Math.Min(span, MaxCyclesPerStep - 1) + 1;
        int version = clip.EventsVersion;
        int step = forward ? 1 : -1;
        for (int n = 0; n < cycles; n++)
        {
            double cycle = first + (n * step);
            bool mirror = wrap == WrapMode.PingPong && Math.IEEERemainder(cycle, 2) != 0;
            DeliverCycle(clip, sink, (float)(cycle * length), length, mirror, forward, from, to, includeFrom, turns: wrap == WrapMode.PingPong);
            if (clip.EventsVersion != version)
            {
                return;
            }
        }
    }

    // The events of the cycle starting at `start` whose moments lie in the step's window, in playback order.
    // At a ping-pong turn both cycles meet the same event at the same moment: the cycle played first owns it.
    private static void DeliverCycle(AnimationClip clip, IAnimationEventSink sink, float start, float length, bool mirror, bool forward, float from, float to, bool includeFrom, bool turns = false)
    {
        var events = clip.Events;
        int count = events.Count;
        int version = clip.EventsVersion;
        bool reversed = forward == mirror;
        for (int n = 0; n < count; n++)
        {
            var e = events[reversed ? count - 1 - n : n];
            if (e.Time < 0f || e.Time > length)
            {
                continue;
            }

            float moment = start + (mirror ? length - e.Time : e.Time);
            bool inside = forward ? moment > from && moment <= to : moment < from && moment >= to;
            if (turns && moment == (forward ? start : start + length))
            {
                inside = false;
            }

            if (!inside && !(includeFrom && moment == from))
            {
                continue;
            }

            sink.Deliver(clip, e);
            if (clip.EventsVersion != version)
            {
                return;
            }
        }
    }
}
