namespace Vestra.Engine.Animation;

/// <summary>What a curve drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>"LocalPosition.x|y|z".</summary>
    LocalPosition,

    /// <summary>"LocalRotation.x|y|z|w", a quaternion (normalised after sampling).</summary>
    LocalRotation,

    /// <summary>"LocalScale.x|y|z".</summary>
    LocalScale,

    /// <summary>"material.NAME": a float of the object's renderer's own materials.</summary>
    MaterialFloat,

    /// <summary>"material.NAME.r|g|b|a": a colour of the object's renderer's own materials.</summary>
    MaterialColor,
}
