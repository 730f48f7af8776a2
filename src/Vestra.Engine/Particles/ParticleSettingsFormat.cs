/*
 * Turns particle settings into bytes and back. The fields carry no tags, so their order is the
 * format: Encode and Decode must list the same fields in the same sequence, and a change on one
 * side needs the same change on the other. Optional curves are a flag followed by a key count and
 * keys. Decode checks the size first, then each value as it is read, then the finished object
 * through Validate, so a caller gets complete settings or an exception.
 */
using Vestra.Engine.Animation;
using Vestra.Engine.Bundles;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Particles;

/// <summary>
/// The "ParticleSystemSettings" data asset (docs/animation-format.md) in a checked binary form. The
/// settings' name is its asset's name. Decoding refuses, with the byte offset and the reason, anything
/// but whole settings whose values are in range.
/// </summary>
public static class ParticleSettingsFormat
{
    public const ushort Version = 1;

    /// <summary>
    /// The limit is inclusive and is tested before the header is read.
    /// </summary>
    public const int MaxBytes = 1024 * 1024;

    public const int MaxBursts = 256;

    public const int MaxKeys = 256;

    public static ReadOnlySpan<byte> Magic => "VSTRAPFX"u8;

    /// <summary>
    /// The name is not written; Decode takes it as an argument.
    /// </summary>
    public static byte[] Encode(ParticleSystemSettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var w = new DataAssetWriter();
        w.WriteHeader(Magic, Version);
        w.WriteSingle(s.Duration);
        w.WriteBool(s.Looping);
        w.WriteBool(s.PlayOnAwake);
        w.WriteUInt32((uint)s.MaxParticles);
        Range(w, s.StartLifetime);
        Range(w, s.StartSpeed);
        Range(w, s.StartSize);
        Colour(w, s.StartColor);
        w.WriteSingle(s.GravityModifier);
        w.WriteSingle(s.SimulationSpeed);
        w.WriteByte((byte)s.SimulationSpace);
        w.WriteSingle(s.RateOverTime);
        // The count goes before the items because Decode sizes its array from it.
        w.WriteUInt16(s.Bursts.Count);
        foreach (var b in s.Bursts)
        {
            w.WriteSingle(b.Time);
            w.WriteUInt32((uint)b.Count);
        }

        w.WriteByte((byte)s.Shape);
        w.WriteSingle(s.ShapeRadius);
        w.WriteSingle(s.ShapeAngle);
        w.WriteUInt32(s.RandomSeed);
        // A missing curve costs only this flag; Decode then leaves SizeOverLifetime as the new
        // settings object had it.
        w.WriteBool(s.SizeOverLifetime is not null);
        if (s.SizeOverLifetime is { } size)
        {
            w.WriteUInt16(size.Length);
            foreach (var k in size.Keys)
            {
                w.WriteSingle(k.Time);
                w.WriteSingle(k.Value);
                w.WriteSingle(k.InTangent);
                w.WriteSingle(k.OutTangent);
            }
        }

        w.WriteBool(s.ColorOverLifetime is not null);
        if (s.ColorOverLifetime is { } gradient)
        {
            w.WriteUInt16(gradient.Keys.Count);
            foreach (var (time, color) in gradient.Keys)
            {
                w.WriteSingle(time);
                Colour(w, color);
            }
        }

        return w.ToArray();
    }

    /// <summary>The settings in <paramref name="data"/>; throws <see cref="InvalidDataException"/> saying where and why they are not.</summary>
    public static ParticleSystemSettings Decode(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxBytes)
        {
            throw new InvalidDataException($"Particle settings \"{name}\": {data.Length} bytes is more than the {MaxBytes} allowed.");
        }

        var r = new DataAssetReader(data, "Particle settings \"" + name + "\"");
        r.ReadHeader(Magic, Version);
        // Initialisers run in the order written, so these lines are also the read order and cannot
        // be rearranged freely.
        var s = new ParticleSystemSettings(name)
        {
            Duration = r.ReadFinite("the duration"),
            Looping = r.ReadBool("looping"),
            PlayOnAwake = r.ReadBool("playOnAwake"),
        };
        uint max = r.ReadUInt32("maxParticles");
        // The comparison is made on the unsigned value, before the cast: 4294967295 is refused
        // here, where casting first would have made it -1.
        s.MaxParticles = max > ParticleSystemSettings.MaxParticlesLimit ? throw r.Fail($"maxParticles is {max}, more than {ParticleSystemSettings.MaxParticlesLimit}") : (int)max;
        s.StartLifetime = Range(ref r, "startLifetime");
        s.StartSpeed = Range(ref r, "startSpeed");
        s.StartSize = Range(ref r, "startSize");
        s.StartColor = Colour(ref r, "startColor");
        s.GravityModifier = r.ReadFinite("gravityModifier");
        s.SimulationSpeed = r.ReadFinite("simulationSpeed");
        s.SimulationSpace = (ParticleSimulationSpace)r.ReadByte("simulationSpace");
        s.RateOverTime = r.ReadFinite("rateOverTime");
        // Eight bytes is one burst as Encode writes it: a four-byte time and a four-byte count.
        int bursts = r.ReadCount("the burst count", MaxBursts, minItemBytes: 8);
        var list = new ParticleBurst[bursts];
        for (int i = 0; i < bursts; i++)
        {
            float time = r.ReadFinite("burst time");
            uint count = r.ReadUInt32("burst count");
            list[i] = new ParticleBurst(time, count > ParticleSystemSettings.MaxParticlesLimit ? throw r.Fail($"burst {i} emits {count}, more than {ParticleSystemSettings.MaxParticlesLimit}") : (int)count);
        }

        s.Bursts = list;
        s.Shape = (ParticleShape)r.ReadByte("the shape");
        s.ShapeRadius = r.ReadFinite("the shape radius");
        s.ShapeAngle = r.ReadFinite("the shape angle");
        s.RandomSeed = r.ReadUInt32("the random seed");
        if (r.ReadBool("whether a size curve follows"))
        {
            // Sixteen bytes is one key of four floats: time, value, in tangent, out tangent.
            int count = r.ReadCount("the size key count", MaxKeys, minItemBytes: 16);
            var keys = new Keyframe[count];
            for (int k = 0; k < count; k++)
            {
                // Arguments are evaluated left to right, which keeps the reads in the order Encode
                // wrote them.
                keys[k] = new Keyframe(r.ReadFinite("size key time"), r.ReadFinite("size key value"), r.ReadSingle("size key in tangent"), r.ReadSingle("size key out tangent"));
            }

            // The curve's constructor judges the keys as a set; Checked turns its complaint into a
            // decoding failure.
            s.SizeOverLifetime = Checked(ref r, () => new AnimationCurve(keys));
        }

        if (r.ReadBool("whether a colour gradient follows"))
        {
            // Twenty bytes is one key of five floats: the time and four channels.
            int count = r.ReadCount("the colour key count", MaxKeys, minItemBytes: 20);
            var keys = new (float, Color)[count];
            for (int k = 0; k < count; k++)
            {
                keys[k] = (r.ReadFinite("colour key time"), Colour(ref r, "colour key"));
            }

            // A set flag with a count of 0 fails here, since ColorGradient refuses an empty key
            // list, as it does keys out of time order.
            s.ColorOverLifetime = Checked(ref r, () => new ColorGradient(keys));
        }

        r.ReadEnd();
        // Validation waits until every field is filled in, so it sees the settings as a whole.
        s.Validate();
        return s;
    }

    /// <summary>
    /// Runs a constructor on decoded data and rethrows its ArgumentException as the reader's own
    /// failure, because bad keys here are bad data and not a caller's mistake. Other exceptions
    /// pass through unchanged.
    /// </summary>
    private static T Checked<T>(ref DataAssetReader r, Func<T> make)
    {
        try
        {
            return make();
        }
        catch (ArgumentException ex)
        {
            throw r.Fail(ex.Message.TrimEnd('.'));
        }
    }

    /// <summary>
    /// Minimum first, then maximum; the reading overload below depends on that order.
    /// </summary>
    private static void Range(DataAssetWriter w, ValueRange range)
    {
        w.WriteSingle(range.Min);
        w.WriteSingle(range.Max);
    }

    private static ValueRange Range(ref DataAssetReader r, string what) => new(r.ReadFinite(what + " min"), r.ReadFinite(what + " max"));

    private static void Colour(DataAssetWriter w, Color c)
    {
        w.WriteSingle(c.R);
        w.WriteSingle(c.G);
        w.WriteSingle(c.B);
        w.WriteSingle(c.A);
    }

    /// <summary>
    /// Reads the channels in the r, g, b, a order the writing overload uses, and names each one so
    /// that a failure points at the exact channel.
    /// </summary>
    private static Color Colour(ref DataAssetReader r, string what) =>
        new(r.ReadFinite(what + " r"), r.ReadFinite(what + " g"), r.ReadFinite(what + " b"), r.ReadFinite(what + " a"));
}
