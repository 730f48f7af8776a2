namespace Vestra.Engine.Particles;

/// <summary>Where particles start and which way they fly, in the system's object space.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of the shape's radius in the xz plane, within the shape's angle of +y.</summary>
    Cone,

    /// <summary>From inside a sphere of the shape's radius, outwards.</summary>
    Sphere,
}
