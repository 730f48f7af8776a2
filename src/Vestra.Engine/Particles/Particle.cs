using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Particles;

/// <summary>One living particle: where it is (in the system's simulation space), how it moves, its age and its start looks.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Age over lifetime, 0–1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Min(Age / Lifetime, 1f) : 1f;
}
