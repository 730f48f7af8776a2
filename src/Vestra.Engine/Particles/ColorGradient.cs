/*
 * Maps a time to a colour by blending between neighbouring keys. The constructor checks the keys
 * once and keeps its own copy, and Evaluate relies on that: at least one key, finite numbers,
 * times that never go down.
 */
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Particles;

/// <summary>A colour (with alpha) over 0–1, straight between keys sorted by time, held beyond the first and last.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] _keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        }

        for (int i = 0; i < keys.Length; i++)
        {
            var (t, c) = keys[i];
            if (!float.IsFinite(t) || !float.IsFinite(c.R) || !float.IsFinite(c.G) || !float.IsFinite(c.B) || !float.IsFinite(c.A))
            {
                throw new ArgumentException($"Gradient key {i} is not made of finite numbers.", nameof(keys));
            }

            // Equal times are allowed and make a hard step: with two keys at 0.5, Evaluate(0.5)
            // gives the first one's colour and anything just above blends from the second.
            if (i > 0 && t < keys[i - 1].Time)
            {
                throw new ArgumentException($"Gradient key {i} at {t} comes before key {i - 1}; keys must be in time order.", nameof(keys));
            }
        }

        // Cloned so that a caller changing its array later cannot undo the checks above.
        _keys = ((float, Color)[])keys.Clone();
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public Color Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                // With keys at 0.2 and 0.6, t = 0.3 gives f = 0.25.
                float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return new Color(c0.R + ((c1.R - c0.R) * f), c0.G + ((c1.G - c0.G) * f), c0.B + ((c1.B - c0.B) * f), c0.A + ((c1.A - c0.A) * f));
            }
        }

        return keys[^1].Color;
    }
}
