/*
 * Turns an animation clip into bytes and back. Encode writes a header, the length, the wrap mode,
 * the curves with their keys, then the events; Decode reads the same fields in the same order, so
 * a change to one side needs the same change in the other. Decode builds the clip through its
 * ordinary SetCurve and AddEvent calls, but checks each record first, so bad data ends in an
 * InvalidDataException instead of a half-filled clip.
 */
using Vestra.Engine.Bundles;

namespace Vestra.Engine.Animation;

/// <summary>
/// The "AnimationClip" data asset (docs/animation-format.md): curves and events in a checked binary
/// form. The clip's name is its asset's name. Decoding refuses, with the byte offset and the reason,
/// anything but a whole, well-formed clip.
/// </summary>
public static class AnimationClipFormat
{
    public const ushort Version = 1;

    /// <summary>The largest clip accepted.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    public const int MaxCurves = 4096;

    public const int MaxEvents = 4096;

    public static ReadOnlySpan<byte> Magic => "VSTRACLP"u8;

    public static byte[] Encode(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var w = new DataAssetWriter();
        w.WriteHeader(Magic, Version);
        // Length falls back to the last key's time when none was set, so the computed value is
        // stored and becomes an explicit length on decoding; curves set on the decoded clip later
        // do not extend it.
        w.WriteSingle(clip.Length);
        w.WriteByte((byte)clip.WrapMode);
        w.WriteUInt16(clip.Curves.Count);
        foreach (var c in clip.Curves)
        {
            w.WriteString(c.Path);
            w.WriteString(c.PropertyName);
            w.WriteUInt16(c.Curve.Length);
            foreach (var k in c.Curve.Keys)
            {
                w.WriteSingle(k.Time);
                w.WriteSingle(k.Value);
                w.WriteSingle(k.InTangent);
                w.WriteSingle(k.OutTangent);
            }
        }

        w.WriteUInt16(clip.Events.Count);
        // The clip keeps its events sorted by time, which is the order Decode insists on.
        foreach (var e in clip.Events)
        {
            w.WriteSingle(e.Time);
            w.WriteString(e.FunctionName);
            w.WriteString(e.StringParameter);
        }

        return w.ToArray();
    }

    /// <summary>The clip in <paramref name="data"/>; throws <see cref="InvalidDataException"/> saying where and why it is not one.</summary>
    public static AnimationClip Decode(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxBytes)
        {
            throw new InvalidDataException($"Animation clip \"{name}\": {data.Length} bytes is more than the {MaxBytes} allowed.");
        }

        var r = new DataAssetReader(data, "Animation clip \"" + name + "\"");
        r.ReadHeader(Magic, Version);
        float length = r.ReadFinite("the length");
        if (length < 0f)
        {
            throw r.Fail("the length is negative");
        }

        byte wrap = r.ReadByte("the wrap mode");
        // The cast accepts any byte, so only this check keeps undefined modes out of the clip.
        if (!Enum.IsDefined((WrapMode)wrap))
        {
            throw r.Fail("wrap mode " + wrap + " is not a known mode");
        }

        var clip = new AnimationClip(name) { Length = length, WrapMode = (WrapMode)wrap };
        int curves = r.ReadCount("the curve count", MaxCurves, minItemBytes: 6);
        for (int i = 0; i < curves; i++)
        {
            string path = r.ReadString("curve " + i + "'s path");
            string property = r.ReadString("curve " + i + "'s property");
            // The binding's constructor runs the same parse but throws ArgumentException; testing
            // here reports bad data through the reader instead.
            if (!AnimationCurveBinding.TryParse(property, out _, out _, out _))
            {
                throw r.Fail($"curve {i}'s property \"{property}\" is not an animatable property");
            }

            // A key is four 4-byte floats, hence 16 bytes.
            int count = r.ReadCount("curve " + i + "'s key count", ushort.MaxValue, minItemBytes: 16);
            if (count == 0)
            {
                throw r.Fail("curve " + i + " has no keys");
            }

            var keys = new Keyframe[count];
            for (int k = 0; k < count; k++)
            {
                float time = r.ReadFinite("key time");
                float value = r.ReadFinite("key value");
                // Tangents are not read with ReadFinite because an infinite slope is valid: it
                // makes the curve hold the left key's value until the next key.
                float inTangent = r.ReadSingle("in tangent");
                float outTangent = r.ReadSingle("out tangent");
                if (float.IsNaN(inTangent) || float.IsNaN(outTangent))
                {
                    throw r.Fail($"curve {i} key {k} has a tangent that is not a number");
                }

                // Times must strictly increase: 0, 0.5, 0.5 fails at key 2. Evaluate divides by
                // the gap between neighbouring keys.
                if (k > 0 && time <= keys[k - 1].Time)
                {
                    throw r.Fail($"curve {i} key {k} at {time} does not come after the key before it");
                }

                keys[k] = new Keyframe(time, value, inTangent, outTangent);
            }

            // Must run before SetCurve, which would silently replace the earlier curve with the
            // same path and property.
            if (clip.Curves.Any(c => c.Path == path && c.PropertyName == property))
            {
                throw r.Fail($"curve {i} drives \"{property}\" of \"{path}\" a second time");
            }

            clip.SetCurve(path, property, new AnimationCurve(keys));
        }

        int events = r.ReadCount("the event count", MaxEvents, minItemBytes: 8);
        // Lets the first event have any finite time, even a negative one.
        float previous = float.NegativeInfinity;
        for (int i = 0; i < events; i++)
        {
            float time = r.ReadFinite("event " + i + "'s time");
            string function = r.ReadString("event " + i + "'s function name");
            string parameter = r.ReadString("event " + i + "'s parameter");
            if (function.Length == 0)
            {
                throw r.Fail("event " + i + " has no function name");
            }

            // Equal times pass, unlike key times: 0.2, 0.2, 0.5 is accepted and AddEvent keeps the
            // stored order of the equal pair.
            if (time < previous)
            {
                throw r.Fail($"event {i} at {time} comes before the event before it");
            }

            previous = time;
            clip.AddEvent(new AnimationEvent(function, time, parameter));
        }

        r.ReadEnd();
        return clip;
    }
}
