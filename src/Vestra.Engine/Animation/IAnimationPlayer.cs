namespace Vestra.Engine.Animation;

/// <summary>A component that the frame's animation phase advances.</summary>
internal interface IAnimationPlayer
{
    void Advance(float deltaTime);
}
