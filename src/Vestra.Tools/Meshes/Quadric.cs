using System.Numerics;

namespace Vestra.Tools.Meshes;

/// <summary>
/// A sum of weighted squared distances to planes (Garland and Heckbert's error quadric), kept as the ten
/// distinct entries of the symmetric 4 × 4 matrix, in doubles so that sums over many planes stay exact
/// enough to compare small errors.
/// </summary>
internal struct Quadric
{
    private double _a2, _ab, _ac, _ad, _b2, _bc, _bd, _c2, _cd, _d2;

    /// <summary>The plane through <paramref name="point"/> with unit <paramref name="normal"/>, counted <paramref name="weight"/> times.</summary>
    public static Quadric Plane(Vector3 normal, Vector3 point, double weight)
    {
        double a = normal.X, b = normal.Y, c = normal.Z;
        double d = -((a * point.X) + (b * point.Y) + (c * point.Z));
        return new Quadric
        {
            _a2 = weight * a * a,
            _ab = weight * a * b,
            _ac = weight * a * c,
            _ad = weight * a * d,
            _b2 = weight * b * b,
            _bc = weight * b * c,
            _bd = weight * b * d,
            _c2 = weight * c * c,
            _cd = weight * c * d,
            _d2 = weight * d * d,
        };
    }

    public void Add(in Quadric other)
    {
        _a2 += other._a2;
        _ab += other._ab;
        _ac += other._ac;
        _ad += other._ad;
        _b2 += other._b2;
        _bc += other._bc;
        _bd += other._bd;
        _c2 += other._c2;
        _cd += other._cd;
        _d2 += other._d2;
    }

    /// <summary>The weighted sum of squared distances from <paramref name="p"/> to the planes.</summary>
    public readonly double Error(Vector3 p)
    {
        double x = p.X, y = p.Y, z = p.Z;
        double e = (_a2 * x * x) + (2 * _ab * x * y) + (2 * _ac * x * z) + (2 * _ad * x)
            + (_b2 * y * y) + (2 * _bc * y * z) + (2 * _bd * y)
            + (_c2 * z * z) + (2 * _cd * z) + _d2;
        return Math.Max(e, 0d);
    }
}
