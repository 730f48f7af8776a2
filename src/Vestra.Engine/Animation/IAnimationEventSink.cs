namespace Vestra.Engine.Animation;

/// <summary>Who receives the events that a step of playback passes.</summary>
public interface IAnimationEventSink
{
    void Deliver(AnimationClip clip, AnimationEvent animationEvent);
}
