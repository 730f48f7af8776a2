namespace Vestra.Engine.Core;

/// <summary>A system that applies animation once per frame, after the per-frame step and frame tasks.</summary>
public interface IFrameAnimator
{
    void Animate(float deltaTime);
}
