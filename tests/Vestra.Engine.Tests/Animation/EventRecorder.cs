/*
 * Turns each delivered animation event into a comparable text, in delivery order, before an
 * optional callback sees it, and builds clips whose named events feed that list.
 */
using System.Globalization;
using Vestra.Engine.Animation;

namespace Vestra.Engine.Tests.Animation;

/// <summary>Collects delivered events as "name@time" texts.</summary>
internal sealed class EventRecorder : IAnimationEventSink
{
    public List<string> Seen { get; } = [];

    public Action<AnimationClip, AnimationEvent>? OnEvent { get; set; }

    public void Deliver(AnimationClip clip, AnimationEvent animationEvent)
    {
        // Invariant formatting keeps 0.25 as "0.25" whatever the machine's culture.
        Seen.Add(animationEvent.StringParameter + "@" + animationEvent.Time.ToString(CultureInfo.InvariantCulture));
        OnEvent?.Invoke(clip, animationEvent);
    }

    public static AnimationClip Clip(float length, WrapMode wrap, params (string Name, float Time)[] events)
    {
        var clip = new AnimationClip("clip") { Length = length, WrapMode = wrap };
        foreach (var (name, time) in events)
        {
            // The name goes in as the string parameter, the part Deliver records.
            clip.AddEvent(new AnimationEvent("On", time, name));
        }

        return clip;
    }
}
