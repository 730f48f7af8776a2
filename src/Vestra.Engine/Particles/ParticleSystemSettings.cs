using Vestra.Engine.Animation;
using Vestra.Engine.Bundles;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Particles;

/// <summary>
/// How a particle system emits and how its particles live, shared by every system that uses it (a
/// system keeps its own playback and simulation speed). Its data asset type tag is
/// "ParticleSystemSettings" (docs/animation-format.md). Call <see cref="Validate"/> after editing by hand;
/// decoding does.
/// </summary>
public sealed class ParticleSystemSettings : Asset
{
    public const string TypeName = "ParticleSystemSettings";

    /// <summary>The most particles one system may hold.</summary>
    public const int MaxParticlesLimit = 16384;

    public ParticleSystemSettings(string name = "Particles")
        : base(name, AssetKind.Data)
    {
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Whether a system starts playing when it is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seconds a particle lives.</summary>
    public ValueRange StartLifetime { get; set; } = new(5f);

    /// <summary>Units per second along the shape's direction.</summary>
    public ValueRange StartSpeed { get; set; } = new(5f);

    /// <summary>The side of a particle's quad, in units.</summary>
    public ValueRange StartSize { get; set; } = new(1f);

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Times the standard gravity (9.81 units/s² down) that pulls the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>The speed a system starts with.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    public ParticleSimulationSpace SimulationSpace { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public IReadOnlyList<ParticleBurst> Bursts { get; set; } = [];

    public ParticleShape Shape { get; set; }

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>The cone's half-angle, degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Size factor over the normalised age (0–1); null keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Colour factor over the normalised age; null keeps the start colour.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>The seed of each system's random numbers; 0 picks one per system.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>Throws <see cref="InvalidDataException"/> naming the first value that is out of range.</summary>
    public void Validate()
    {
        Check(float.IsFinite(Duration) && Duration > 0f, "duration must be a positive number of seconds");
        Check(MaxParticles is >= 0 and <= MaxParticlesLimit, $"maxParticles must be 0 to {MaxParticlesLimit}");
        Check(StartLifetime.IsFinite && StartLifetime.Min >= 0f && StartLifetime.Max >= StartLifetime.Min, "startLifetime must be finite, 0 or more, min <= max");
        Check(StartSpeed.IsFinite && StartSpeed.Max >= StartSpeed.Min, "startSpeed must be finite, min <= max");
        Check(StartSize.IsFinite && StartSize.Min >= 0f && StartSize.Max >= StartSize.Min, "startSize must be finite, 0 or more, min <= max");
        Check(float.IsFinite(StartColor.R) && float.IsFinite(StartColor.G) && float.IsFinite(StartColor.B) && float.IsFinite(StartColor.A), "startColor must be finite");
        Check(float.IsFinite(GravityModifier), "gravityModifier must be finite");
        Check(float.IsFinite(SimulationSpeed) && SimulationSpeed >= 0f, "simulationSpeed must be 0 or more");
        Check(float.IsFinite(RateOverTime) && RateOverTime is >= 0f and <= 1e6f, "rateOverTime must be 0 to 1000000 a second");
        Check(float.IsFinite(ShapeRadius) && ShapeRadius >= 0f, "shape radius must be 0 or more");
        Check(float.IsFinite(ShapeAngle) && ShapeAngle is >= 0f and <= 90f, "shape angle must be 0 to 90 degrees");
        Check(Enum.IsDefined(Shape), "shape is not a known shape");
        Check(Enum.IsDefined(SimulationSpace), "simulationSpace is not a known space");
        foreach (var b in Bursts)
        {
            Check(float.IsFinite(b.Time) && b.Time >= 0f && b.Count is >= 0 and <= MaxParticlesLimit, $"burst at {b.Time} with {b.Count} particles is out of range");
        }
    }

    private void Check(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidDataException("Particle settings '" + Name + "': " + what + ".");
        }
    }
}
