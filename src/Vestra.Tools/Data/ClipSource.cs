/*
 * Turns one JSON clip object into an AnimationClip, or throws a failure that names the offending
 * member. Read takes the wrap mode, curves, length and events in turn and hands each curve to
 * ReadCurve, which passes Euler curves on to ReadEuler. Both routes end in Build, which checks key
 * times, fills in slopes where the source gave none and makes the curve that SetCurve stores.
 * Nothing is kept between calls; DataSourceCompiler encodes the finished clip.
 */
using System.Numerics;
using Vestra.Engine.Animation;
using Vestra.Engine.Mathematics;

namespace Vestra.Tools.Data;

/// <summary>
/// An animation clip's JSON source (docs/animation-format.md): wrap mode, optional length, curves of
/// [time, value] keys (straight between keys, or "smooth"; [time, value, in, out] sets slopes), rotation
/// curves of [time, x, y, z] Euler degrees, and events.
/// </summary>
internal static class ClipSource
{
    /// <summary>
    /// Pairs with s_wrapValues by position: Choice returns an index into this array, and Read looks
    /// up the mode there. Add or reorder entries in both together; index 0 is the fallback when the
    /// member is absent or null.
    /// </summary>
    private static readonly string[] s_wrapModes = ["default", "once", "loop", "pingPong", "clampForever"];
    private static readonly WrapMode[] s_wrapValues = [WrapMode.Default, WrapMode.Once, WrapMode.Loop, WrapMode.PingPong, WrapMode.ClampForever];

    public static AnimationClip Read(string name, JsonSource root)
    {
        // "type" is accepted but not read here, because DataSourceCompiler has already used it to
        // pick this reader.
        root.OnlyMembers("type", "wrapMode", "length", "curves", "events");
        var clip = new AnimationClip(name) { WrapMode = s_wrapValues[root.Choice("wrapMode", 0, s_wrapModes)] };
        if (root.Has("curves"))
        {
            var curves = root.Member("curves");
            foreach (var curve in Limited(curves, AnimationClipFormat.MaxCurves, "curves"))
            {
                ReadCurve(clip, curve);
            }
        }

        if (root.Has("length"))
        {
            float length = root.Member("length").Number();
            // Number has already refused NaN and infinities, so this comparison only turns away
            // negative lengths; 0 passes.
            clip.Length = length >= 0f ? length : throw root.Member("length").Fail("the length is 0 or more seconds");
        }

        if (root.Has("events"))
        {
            foreach (var e in Limited(root.Member("events"), AnimationClipFormat.MaxEvents, "events"))
            {
                e.OnlyMembers("time", "function", "parameter");
                string function = e.Member("function").Text();
                if (function.Length == 0)
                {
                    throw e.Fail("an event needs a function name");
                }

                clip.AddEvent(new AnimationEvent(function, e.Member("time").Number(), e.Text("parameter", string.Empty)));
            }
        }

        return clip;
    }

    /// <summary>
    /// Reads either an "euler" curve or a "property" with "keys", and adds the result to the clip.
    /// </summary>
    private static void ReadCurve(AnimationClip clip, JsonSource c)
    {
        c.OnlyMembers("path", "property", "keys", "euler", "smooth");
        string path = c.Text("path", string.Empty);
        bool smooth = c.Boolean("smooth", false);
        if (c.Has("euler"))
        {
            // An Euler curve may leave "property" out or repeat "LocalRotation"; any other
            // property, or a "keys" list beside it, is refused as contradictory.
            if (c.Has("keys") || c.Text("property", "LocalRotation") != "LocalRotation")
            {
                throw c.Fail("an \"euler\" curve drives LocalRotation and has no \"keys\"");
            }

            ReadEuler(clip, path, c.Member("euler"), smooth);
            return;
        }

        string property = c.Member("property").Text();
        // The parsed parts are discarded; the call only tests the name, so that a bad one is
        // reported at its own place in the source.
        if (!AnimationCurveBinding.TryParse(property, out _, out _, out _))
        {
            throw c.Member("property").Fail("\"" + property + "\" is not an animatable property");
        }

        var keys = c.Member("keys");
        var items = Limited(keys, ushort.MaxValue, "keys");
        var points = new Keyframe[items.Length];
        bool explicitSlopes = false;
        for (int k = 0; k < points.Length; k++)
        {
            var key = items[k];
            int n = key.Length;
            if (n is not (2 or 4))
            {
                throw key.Fail("a key is [time, value] or [time, value, inSlope, outSlope]");
            }

            points[k] = n == 2
                ? new Keyframe(key.Item(0).Number(), key.Item(1).Number())
                : new Keyframe(key.Item(0).Number(), key.Item(1).Number(), key.Item(2).Number(), key.Item(3).Number());
            // A single four-number key sets this for the whole curve: Build then computes no
            // slopes, and "smooth" has no effect.
            explicitSlopes |= n == 4;
        }

        clip.SetCurve(path, property, Build(keys, points, smooth, explicitSlopes));
    }

    /// <summary>
    /// Converts each Euler key to a quaternion and stores the rotation as four component curves
    /// with the same key times.
    /// </summary>
    private static void ReadEuler(AnimationClip clip, string path, JsonSource keys, bool smooth)
    {
        var items = Limited(keys, ushort.MaxValue, "keys");
        int n = items.Length;
        var components = new Keyframe[4][];
        for (int a = 0; a < 4; a++)
        {
            components[a] = new Keyframe[n];
        }

        // Only a starting value: the k > 0 test keeps the first key from being compared with it.
        var previous = Quaternion.Identity;
        for (int k = 0; k < n; k++)
        {
            var key = items[k];
            if (key.Length != 4)
            {
                throw key.Fail("an Euler key is [time, x, y, z] in degrees");
            }

            float time = key.Item(0).Number();
            var q = Euler.ToQuaternion(key.Item(1).Number(), key.Item(2).Number(), key.Item(3).Number());
            // Neighbouring keys on the same hemisphere, so each component runs the short way.
            if (k > 0 && Quaternion.Dot(previous, q) < 0f)
            {
                // A quaternion and its negative are the same rotation. Two keys 270 degrees apart
                // about one axis therefore run 90 degrees the other way, so a longer turn needs
                // keys in between.
                q = -q;
            }

            // Kept after the flip, so the next key is compared with the sign actually stored.
            previous = q;
            components[0][k] = new Keyframe(time, q.X);
            components[1][k] = new Keyframe(time, q.Y);
            components[2][k] = new Keyframe(time, q.Z);
            components[3][k] = new Keyframe(time, q.W);
        }

        string[] names = ["LocalRotation.x", "LocalRotation.y", "LocalRotation.z", "LocalRotation.w"];
        for (int a = 0; a < 4; a++)
        {
            // The original key list goes along so that Build can name a bad key. Bad times or an
            // empty list fail on the first component, before any of the four curves is set.
            clip.SetCurve(path, names[a], Build(keys, components[a], smooth, explicitSlopes: false));
        }
    }

    // Refused before they are read: the clip format holds no more, and adding them one by one would take long.
    private static JsonSource[] Limited(JsonSource list, int max, string what) =>
        list.Length <= max ? list.Items() : throw list.Fail($"at most {max} {what}, not {list.Length}");

    /// <summary>
    /// Requires where to be the list that keys was read from, index for index. Writes the computed
    /// slopes into the keys array it is given.
    /// </summary>
    private static AnimationCurve Build(JsonSource where, Keyframe[] keys, bool smooth, bool explicitSlopes)
    {
        // Strictly increasing times also keep the slope divisions below from dividing by zero.
        for (int k = 1; k < keys.Length; k++)
        {
            if (keys[k].Time <= keys[k - 1].Time)
            {
                throw where.Item(k).Fail("key times must increase");
            }
        }

        if (keys.Length == 0)
        {
            throw where.Fail("a curve needs at least one key");
        }

        if (!explicitSlopes)
        {
            for (int k = 0; k < keys.Length; k++)
            {
                float slope = Slope(keys, k, smooth);
                // Overwriting keys in place is fine because slopes are worked out from times and
                // values alone. For keys (0, 0), (1, 2), (3, 2), the straight middle key gets 2 in
                // and 0 out; the smooth one gets (2 - 0) / (3 - 0), about 0.67, for both.
                keys[k] = keys[k] with { InTangent = smooth ? slope : InSlope(keys, k), OutTangent = smooth ? slope : OutSlope(keys, k) };
            }
        }

        return new AnimationCurve(keys);
    }

    // Smooth keys take the slope through their neighbours (flat at the ends); straight keys the slope of each segment.
    private static float Slope(Keyframe[] k, int i, bool smooth)
    {
        if (!smooth || i == 0 || i == k.Length - 1)
        {
            return 0f;
        }

        return (k[i + 1].Value - k[i - 1].Value) / (k[i + 1].Time - k[i - 1].Time);
    }

    /// <summary>
    /// The first key has no segment before it and borrows the one after; OutSlope mirrors this for
    /// the last key. A lone key would send the two calling each other forever, so OutSlope returns
    /// 0 for it.
    /// </summary>
    private static float InSlope(Keyframe[] k, int i) => i == 0 ? OutSlope(k, i) : (k[i].Value - k[i - 1].Value) / (k[i].Time - k[i - 1].Time);

    private static float OutSlope(Keyframe[] k, int i) => i == k.Length - 1 ? (i == 0 ? 0f : InSlope(k, i)) : (k[i + 1].Value - k[i].Value) / (k[i + 1].Time - k[i].Time);
}
