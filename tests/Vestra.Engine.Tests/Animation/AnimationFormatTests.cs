/*
 * Exercises the binary formats of animation clips and particle settings: round trips, refusal of
 * damaged bytes, and loading through an asset bundle. The two sample builders supply the data for
 * all of these, and the damage tests patch their encoded bytes at fixed offsets, so a change to
 * the format's layout has to be matched there. Bad input must surface as InvalidDataException from
 * the decoders, whereas the bundle turns it into a null asset and a log message.
 */
using Vestra.Engine.Animation;
using Vestra.Engine.Bundles;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Particles;
using Vestra.Engine.Tests.Bundles;

namespace Vestra.Engine.Tests.Animation;

/// <summary>
/// The bundle test adds a sink to the process-wide log, so this class shares a collection, whose
/// tests xUnit does not run in parallel with one another.
/// </summary>
[Collection(ProcessWideState.Name)]
public class AnimationFormatTests
{
    private static AnimationClip SampleClip()
    {
        var clip = new AnimationClip("wave") { Length = 1.5f, WrapMode = WrapMode.Loop };
        clip.SetCurve("arm", "LocalRotation.z", new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(0.75f, 0.5f), new Keyframe(1.5f, 0f)));
        clip.SetCurve(string.Empty, "material._Glow", AnimationCurve.Linear(0f, 0f, 1.5f, 1f));
        clip.AddEvent(new AnimationEvent("EventCallBack", 0.5f, "wave:0.50"));
        clip.AddEvent(new AnimationEvent("Step", 1.25f));
        return clip;
    }

    /// <summary>
    /// The optional size curve and colour gradient are both set here, which the round-trip test
    /// relies on when it reads their keys without a null check.
    /// </summary>
    private static ParticleSystemSettings SampleSettings() => new("sparks")
    {
        Duration = 2f,
        Looping = false,
        MaxParticles = 64,
        StartLifetime = new ValueRange(0.5f, 1f),
        StartSpeed = new ValueRange(1f, 3f),
        StartColor = new Color(1f, 0.8f, 0.2f, 1f),
        GravityModifier = 0.3f,
        SimulationSpace = ParticleSimulationSpace.World,
        Bursts = [new ParticleBurst(0f, 20), new ParticleBurst(1f, 5)],
        Shape = ParticleShape.Sphere,
        RandomSeed = 42,
        SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f),
        ColorOverLifetime = new ColorGradient((0f, Color.White), (1f, Color.Clear)),
    };

    [Fact]
    public void A_clip_comes_back_from_its_bytes_as_it_was()
    {
        var clip = SampleClip();

        var back = AnimationClipFormat.Decode("wave", AnimationClipFormat.Encode(clip));

        Assert.Equal((1.5f, WrapMode.Loop, 2), (back.Length, back.WrapMode, back.Curves.Count));
        // Curves are compared here by path, property and number of keys; the key values are
        // compared only for the first curve, below.
        Assert.Equal(clip.Curves.Select(c => (c.Path, c.PropertyName, c.Curve.Keys.Count)), back.Curves.Select(c => (c.Path, c.PropertyName, c.Curve.Keys.Count)));
        Assert.Equal(clip.Curves[0].Curve.Keys, back.Curves[0].Curve.Keys);
        Assert.Equal(clip.Events.Select(e => e.ToString()), back.Events.Select(e => e.ToString()));
    }

    [Fact]
    public void Particle_settings_come_back_from_their_bytes_as_they_were()
    {
        var s = SampleSettings();

        var back = ParticleSettingsFormat.Decode("sparks", ParticleSettingsFormat.Encode(s));

        Assert.Equal(
            (s.Duration, s.Looping, s.MaxParticles, s.StartLifetime, s.StartSpeed, s.StartColor, s.GravityModifier, s.SimulationSpace, s.Shape, s.RandomSeed),
            (back.Duration, back.Looping, back.MaxParticles, back.StartLifetime, back.StartSpeed, back.StartColor, back.GravityModifier, back.SimulationSpace, back.Shape, back.RandomSeed));
        // Sequences get their own assertions because Assert.Equal compares them element by
        // element, while a tuple would use their own Equals, which for an array or a list is by
        // reference.
        Assert.Equal(s.Bursts, back.Bursts);
        Assert.Equal(s.SizeOverLifetime!.Keys, back.SizeOverLifetime!.Keys);
        Assert.Equal(s.ColorOverLifetime!.Keys, back.ColorOverLifetime!.Keys);
    }

    /// <summary>
    /// Each row holds a label, a function that damages an encoded clip and a fragment the error
    /// must contain. The offsets follow the layout: eight magic bytes, the version at 8, the flags
    /// at 10, the length as a float at 12, the wrap mode at 16 and the curve count from 17. Setting
    /// 0xFF and 0x0F there, low byte first, claims 4095 curves, far more than the remaining bytes
    /// can hold.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "foreign", b => [.. "NOTACLIP"u8, .. b[8..]], "magic" },
        { "newer", b => { b[8] = 2; return b; }, "version 2" },
        { "flagged", b => { b[10] = 1; return b; }, "flags" },
        { "trailing", b => [.. b, 0], "follow the end" },
        { "truncated", b => b[..^3], "ends inside" },
        { "negative length", b => { BitConverter.GetBytes(-1f).CopyTo(b, 12); return b; }, "negative" },
        { "unknown wrap", b => { b[16] = 3; return b; }, "wrap mode 3" },
        { "curve count beyond data", b => { b[17] = 0xFF; b[18] = 0x0F; return b; }, "bytes left" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_clips_are_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        // Each row gets a fresh encoding, since several of the damage functions edit the array in
        // place.
        var bytes = damage(AnimationClipFormat.Encode(SampleClip()));

        var error = Assert.Throws<InvalidDataException>(() => AnimationClipFormat.Decode(what, bytes));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_prefix_and_every_single_byte_change_decodes_or_is_refused_as_invalid_data()
    {
        foreach (var (decode, bytes) in new (Action<byte[]>, byte[])[]
        {
            (b => AnimationClipFormat.Decode("c", b), AnimationClipFormat.Encode(SampleClip())),
            (b => ParticleSettingsFormat.Decode("p", b), ParticleSettingsFormat.Encode(SampleSettings())),
        })
        {
            for (int n = 0; n < bytes.Length; n++)
            {
                // The loop stops one byte short of the full length, so each slice is a real
                // truncation and must be refused, starting with the empty input at n = 0.
                Assert.Throws<InvalidDataException>(() => decode(bytes[..n]));
            }

            for (int i = 0; i < bytes.Length; i++)
            {
                // The fixed values push a byte to extremes and the XOR flips its lowest bit. A
                // fixed value may equal the byte already there, and some changes still give valid
                // data, so a successful decode is accepted too.
                foreach (byte value in new byte[] { 0x00, 0xFF, 0x7F, (byte)(bytes[i] ^ 0x01) })
                {
                    var changed = (byte[])bytes.Clone();
                    changed[i] = value;
                    try
                    {
                        // Any exception other than InvalidDataException escapes the catch and
                        // fails the test.
                        decode(changed);
                    }
                    catch (InvalidDataException)
                    {
                    }
                }
            }
        }
    }

    [Fact]
    public void Particle_settings_out_of_range_are_refused_after_decoding()
    {
        var s = SampleSettings();
        var bytes = ParticleSettingsFormat.Encode(s);
        // The data stays well formed with -2 in it, so the refusal has to come from a check on the
        // value's range.
        BitConverter.GetBytes(-2f).CopyTo(bytes, 12); // the duration

        var error = Assert.Throws<InvalidDataException>(() => ParticleSettingsFormat.Decode("sparks", bytes));

        Assert.Contains("duration", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Clips_and_particle_settings_load_from_a_bundle_by_their_type_tags_and_a_damaged_one_fails_its_load_alone()
    {
        var writer = new AssetBundleWriter("fx");
        // The three entries share one asset kind, so the type name is what tells them apart for
        // decoding.
        writer.Add("wave", AssetKind.Data, AnimationClipFormat.Encode(SampleClip()), AnimationClip.TypeName);
        writer.Add("sparks", AssetKind.Data, ParticleSettingsFormat.Encode(SampleSettings()), ParticleSystemSettings.TypeName);
        writer.Add("broken", AssetKind.Data, [1, 2, 3], AnimationClip.TypeName);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var bundle = BundleFixtures.Open(writer.ToArray());

            Assert.Equal(2, bundle.LoadAsset<AnimationClip>("wave")!.Events.Count);
            Assert.Equal(64, bundle.LoadAsset<ParticleSystemSettings>("sparks")!.MaxParticles);
            // The caller sees a failed decode as null; the reason appears only in the log.
            Assert.Null(bundle.LoadAsset("broken"));
            Assert.Contains(log.Messages, m => m.Contains("\"broken\"", StringComparison.Ordinal) && m.Contains("magic", StringComparison.Ordinal));
        }
        finally
        {
            // Removal in the finally block keeps a failed assertion from leaving this sink
            // attached for later tests.
            Log.RemoveSink(log);
        }
    }
}
