/*
 * Builds ParticleSystemSettings from a JSON object by starting with a fresh settings object and
 * overwriting what the source mentions. Read does this member by member, using Range for values
 * that may be a number or a pair, Colour for colours and Guard around the curve and gradient
 * constructors. Validate runs last, on the finished combination, and its complaint becomes a
 * failure like the others.
 */
using Vestra.Engine.Animation;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Particles;

namespace Vestra.Tools.Data;

/// <summary>Particle settings' JSON source (docs/animation-format.md); members left out keep the engine's defaults.</summary>
internal static class ParticleSource
{
    public static ParticleSystemSettings Read(string name, JsonSource root)
    {
        // A new setting must be listed here as well as read below, or sources using it are
        // refused. "type" is listed only because DataSourceCompiler reads it.
        root.OnlyMembers(
            "type", "duration", "looping", "playOnAwake", "maxParticles", "startLifetime", "startSpeed", "startSize", "startColor",
            "gravityModifier", "simulationSpeed", "simulationSpace", "rateOverTime", "bursts", "shape", "randomSeed", "sizeOverLifetime", "colorOverLifetime");
        var s = new ParticleSystemSettings(name);
        // The object's current value serves as the fallback here and below, so default values are
        // not repeated in this reader. A JSON null counts as left out.
        s.Duration = root.Number("duration", s.Duration);
        s.Looping = root.Boolean("looping", s.Looping);
        s.PlayOnAwake = root.Boolean("playOnAwake", s.PlayOnAwake);
        s.MaxParticles = root.Integer("maxParticles", s.MaxParticles, 0, ParticleSystemSettings.MaxParticlesLimit);
        s.StartLifetime = Range(root, "startLifetime", s.StartLifetime);
        s.StartSpeed = Range(root, "startSpeed", s.StartSpeed);
        s.StartSize = Range(root, "startSize", s.StartSize);
        if (root.Has("startColor"))
        {
            s.StartColor = Colour(root.Member("startColor"));
        }

        s.GravityModifier = root.Number("gravityModifier", s.GravityModifier);
        s.SimulationSpeed = root.Number("simulationSpeed", s.SimulationSpeed);
        // Choice returns the position of the name, which is cast straight to the enum, so the
        // names must stay in the order of the enum's numeric values. The same holds for the
        // shape's "kind".
        s.SimulationSpace = (ParticleSimulationSpace)root.Choice("simulationSpace", (int)s.SimulationSpace, "local", "world");
        s.RateOverTime = root.Number("rateOverTime", s.RateOverTime);
        // The allowed range stops at int.MaxValue, so the cast to uint never changes the number. A
        // source without a seed gets 0.
        s.RandomSeed = (uint)root.Integer("randomSeed", 0, 0, int.MaxValue);
        if (root.Has("bursts"))
        {
            var list = root.Member("bursts").Items();
            var bursts = new ParticleBurst[list.Length];
            for (int i = 0; i < bursts.Length; i++)
            {
                var b = list[i];
                if (b.Length != 2)
                {
                    throw b.Fail("a burst is [time, count]");
                }

                float count = b.Item(1).Number();
                // The count is read as a float and must equal its own floor: 3 and 0 pass, while
                // 2.5 and -1 are refused.
                bursts[i] = new ParticleBurst(b.Item(0).Number(), count == MathF.Floor(count) && count >= 0 ? (int)count : throw b.Item(1).Fail("a whole number of particles is needed"));
            }

            s.Bursts = bursts;
        }

        if (root.Has("shape"))
        {
            var shape = root.Member("shape");
            shape.OnlyMembers("kind", "radius", "angle");
            // Each shape member falls back separately, so a source may give only a radius and keep
            // the kind and angle.
            s.Shape = (ParticleShape)shape.Choice("kind", (int)s.Shape, "cone", "sphere");
            s.ShapeRadius = shape.Number("radius", s.ShapeRadius);
            s.ShapeAngle = shape.Number("angle", s.ShapeAngle);
        }

        if (root.Has("sizeOverLifetime"))
        {
            var keys = root.Member("sizeOverLifetime");
            var items = keys.Items();
            var points = new (float, float)[items.Length];
            for (int i = 0; i < points.Length; i++)
            {
                var k = items[i];
                points[i] = k.Length == 2 ? (k.Item(0).Number(), k.Item(1).Number()) : throw k.Fail("a size key is [age, factor]");
            }

            // Construction is passed as a lambda so that it runs inside Guard's try block, and a
            // rejected list is reported at "sizeOverLifetime".
            s.SizeOverLifetime = Guard(keys, () => AnimationCurve.FromLinearPoints(points));
        }

        if (root.Has("colorOverLifetime"))
        {
            var keys = root.Member("colorOverLifetime");
            var items = keys.Items();
            var colours = new (float, Color)[items.Length];
            for (int i = 0; i < colours.Length; i++)
            {
                var k = items[i];
                colours[i] = k.Length == 2 ? (k.Item(0).Number(), Colour(k.Item(1))) : throw k.Fail("a colour key is [age, [r, g, b, a]]");
            }

            s.ColorOverLifetime = Guard(keys, () => new ColorGradient(colours));
        }

        try
        {
            s.Validate();
        }
        catch (InvalidDataException ex)
        {
            throw root.Fail(ex.Message);
        }

        return s;
    }

    /// <summary>
    /// Turns an ArgumentException, or a type derived from it, into a failure at where; other
    /// exceptions pass through.
    /// </summary>
    private static T Guard<T>(JsonSource where, Func<T> make)
    {
        try
        {
            return make();
        }
        catch (ArgumentException ex)
        {
            throw where.Fail(ex.Message);
        }
    }

    private static ValueRange Range(JsonSource root, string name, ValueRange fallback)
    {
        if (!root.Has(name))
        {
            return fallback;
        }

        var m = root.Member(name);
        // Must be tested before Length, which throws for anything but a list. So 2 gives a
        // single-value range and [1, 3] a range between two values.
        if (m.Element.ValueKind == System.Text.Json.JsonValueKind.Number)
        {
            return new ValueRange(m.Number());
        }

        return m.Length == 2 ? new ValueRange(m.Item(0).Number(), m.Item(1).Number()) : throw m.Fail("a number or [min, max] is needed");
    }

    /// <summary>
    /// Alpha is 1 when only three components are given. A value that is not a list, such as a
    /// string, already fails in Length.
    /// </summary>
    private static Color Colour(JsonSource c) =>
        c.Length is 3 or 4
            ? new Color(c.Item(0).Number(), c.Item(1).Number(), c.Item(2).Number(), c.Length == 4 ? c.Item(3).Number() : 1f)
            : throw c.Fail("a colour is [r, g, b] or [r, g, b, a]");
}
