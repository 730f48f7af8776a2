/*
 * Gives Lua scripts the System.Numerics vector, quaternion and matrix types by describing their
 * members to a type builder. Open goes through the types, skips those the server already has, and
 * hands a fresh builder for each of the rest to the matching public member method. Those methods
 * only add to the builder they receive and return it, so a host list can call one and chain its
 * own members after it. They keep no state, and the lambdas they add run later, when a script uses
 * a value. Operators whose operand types vary are raw functions that look at the arguments before
 * converting them.
 */
using System.Numerics;

namespace Vestra.Lua;

/// <summary>
/// The value types the binding layer opens itself (after the registration lists): <c>Vector2</c>,
/// <c>Vector3</c>, <c>Vector4</c>, <c>Quaternion</c> and <c>Matrix4x4</c>, as value boxes with fields
/// x, y, z, w, operators and the usual helpers. A list that registers one of them first keeps its own
/// registration (it can start from the member sets here, for example to add Euler angles).
/// Matrices follow the column-vector convention: <c>m[i]</c> is linear element i (row i % 4, column i // 4),
/// <c>a * b</c> applies b first.
/// </summary>
public static class LuaNumerics
{
    /// <summary>
    /// Each type is tested on its own, so a host that registered only Vector3 still gets the other
    /// four from here. The test passes the .NET type and no Lua name, so a host registration under
    /// another name also counts. It has to run after the host's lists, or the types would be taken
    /// before a list could claim them.
    /// </summary>
    internal static void Open(LuaSvr svr)
    {
        if (!svr.IsRegistered<Vector2>())
        {
            svr.RegisterValueType<Vector2>("Vector2", t => Vector2Members(t));
        }

        if (!svr.IsRegistered<Vector3>())
        {
            svr.RegisterValueType<Vector3>("Vector3", t => Vector3Members(t));
        }

        if (!svr.IsRegistered<Vector4>())
        {
            svr.RegisterValueType<Vector4>("Vector4", t => Vector4Members(t));
        }

        if (!svr.IsRegistered<Quaternion>())
        {
            svr.RegisterValueType<Quaternion>("Quaternion", t => QuaternionMembers(t));
        }

        if (!svr.IsRegistered<Matrix4x4>())
        {
            svr.RegisterValueType<Matrix4x4>("Matrix4x4", t => MatrixMembers(t));
        }
    }

    public static LuaTypeBuilder<Vector2> Vector2Members(LuaTypeBuilder<Vector2> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        // Field setters take the vector by ref because it is a struct: a by-value parameter would
        // change only a copy. The zero vector is returned unchanged from normalized, as dividing
        // by its length of 0 would give NaN components. Lerp clamps s, so 1.5 gives b and -1 gives
        // a. Multiplication is raw because the number may stand on either side: 2 * v has the
        // number as argument 1, v * 2 as argument 2. Two vectors fail in the float conversion.
        return t.Constructor(() => Vector2.Zero)
            .Constructor((float x, float y) => new Vector2(x, y))
            .Field("x", v => v.X, (ref Vector2 v, float x) => v.X = x)
            .Field("y", v => v.Y, (ref Vector2 v, float y) => v.Y = y)
            .Property("magnitude", v => v.Length())
            .Property("sqrMagnitude", v => v.LengthSquared())
            .Property("normalized", v => v == Vector2.Zero ? v : Vector2.Normalize(v))
            .StaticProperty("zero", () => Vector2.Zero)
            .StaticProperty("one", () => Vector2.One)
            .Static("Dot", (Vector2 a, Vector2 b) => Vector2.Dot(a, b))
            .Static("Distance", (Vector2 a, Vector2 b) => Vector2.Distance(a, b))
            .Static("Lerp", (Vector2 a, Vector2 b, float s) => Vector2.Lerp(a, b, Math.Clamp(s, 0f, 1f)))
            .Metamethod("__add", (Vector2 a, Vector2 b) => a + b)
            .Metamethod("__sub", (Vector2 a, Vector2 b) => a - b)
            .Metamethod("__unm", (Vector2 a) => -a)
            .Metamethod("__div", (Vector2 a, float s) => a / s)
            .RawMetamethod("__mul", static call => call.KindOf(1) == LuaValueKind.Number
                ? call.Return(call.Get<float>(1) * call.Get<Vector2>(2))
                : call.Return(call.Get<Vector2>(1) * call.Get<float>(2)));
    }

    public static LuaTypeBuilder<Vector3> Vector3Members(LuaTypeBuilder<Vector3> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        // With two arguments z becomes 0, so (3, 4) makes (3, 4, 0). The direction names fix the
        // axes for scripts: up is +Y, right is +X, forward is +Z. As the * operator takes only a
        // number beside the vector, the component-wise product has its own name, Scale: (1, 2, 3)
        // and (2, 2, 2) give (2, 4, 6).
        return t.Constructor(() => Vector3.Zero)
            .Constructor((float x, float y) => new Vector3(x, y, 0f))
            .Constructor((float x, float y, float z) => new Vector3(x, y, z))
            .Field("x", v => v.X, (ref Vector3 v, float x) => v.X = x)
            .Field("y", v => v.Y, (ref Vector3 v, float y) => v.Y = y)
            .Field("z", v => v.Z, (ref Vector3 v, float z) => v.Z = z)
            .Property("magnitude", v => v.Length())
            .Property("sqrMagnitude", v => v.LengthSquared())
            .Property("normalized", v => v == Vector3.Zero ? v : Vector3.Normalize(v))
            .StaticProperty("zero", () => Vector3.Zero)
            .StaticProperty("one", () => Vector3.One)
            .StaticProperty("up", () => Vector3.UnitY)
            .StaticProperty("down", () => -Vector3.UnitY)
            .StaticProperty("right", () => Vector3.UnitX)
            .StaticProperty("left", () => -Vector3.UnitX)
            .StaticProperty("forward", () => Vector3.UnitZ)
            .StaticProperty("back", () => -Vector3.UnitZ)
            .Static("Dot", (Vector3 a, Vector3 b) => Vector3.Dot(a, b))
            .Static("Cross", (Vector3 a, Vector3 b) => Vector3.Cross(a, b))
            .Static("Distance", (Vector3 a, Vector3 b) => Vector3.Distance(a, b))
            .Static("Lerp", (Vector3 a, Vector3 b, float s) => Vector3.Lerp(a, b, Math.Clamp(s, 0f, 1f)))
            .Static("Normalize", (Vector3 v) => v == Vector3.Zero ? v : Vector3.Normalize(v))
            .Static("Scale", (Vector3 a, Vector3 b) => a * b)
            .Metamethod("__add", (Vector3 a, Vector3 b) => a + b)
            .Metamethod("__sub", (Vector3 a, Vector3 b) => a - b)
            .Metamethod("__unm", (Vector3 a) => -a)
            .Metamethod("__div", (Vector3 a, float s) => a / s)
            .RawMetamethod("__mul", static call => call.KindOf(1) == LuaValueKind.Number
                ? call.Return(call.Get<float>(1) * call.Get<Vector3>(2))
                : call.Return(call.Get<Vector3>(1) * call.Get<float>(2)));
    }

    public static LuaTypeBuilder<Vector4> Vector4Members(LuaTypeBuilder<Vector4> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        // All four components count in magnitude and Dot, w included: (0, 0, 3, 4) has magnitude
        // 5.
        return t.Constructor(() => Vector4.Zero)
            .Constructor((float x, float y, float z, float w) => new Vector4(x, y, z, w))
            .Field("x", v => v.X, (ref Vector4 v, float x) => v.X = x)
            .Field("y", v => v.Y, (ref Vector4 v, float y) => v.Y = y)
            .Field("z", v => v.Z, (ref Vector4 v, float z) => v.Z = z)
            .Field("w", v => v.W, (ref Vector4 v, float w) => v.W = w)
            .Property("magnitude", v => v.Length())
            .StaticProperty("zero", () => Vector4.Zero)
            .StaticProperty("one", () => Vector4.One)
            .Static("Dot", (Vector4 a, Vector4 b) => Vector4.Dot(a, b))
            .Static("Lerp", (Vector4 a, Vector4 b, float s) => Vector4.Lerp(a, b, Math.Clamp(s, 0f, 1f)))
            .Metamethod("__add", (Vector4 a, Vector4 b) => a + b)
            .Metamethod("__sub", (Vector4 a, Vector4 b) => a - b)
            .Metamethod("__unm", (Vector4 a) => -a)
            .Metamethod("__div", (Vector4 a, float s) => a / s)
            .RawMetamethod("__mul", static call => call.KindOf(1) == LuaValueKind.Number
                ? call.Return(call.Get<float>(1) * call.Get<Vector4>(2))
                : call.Return(call.Get<Vector4>(1) * call.Get<float>(2)));
    }

    public static LuaTypeBuilder<Quaternion> QuaternionMembers(LuaTypeBuilder<Quaternion> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        // No arguments gives the identity rotation, since an all-zero quaternion is not a
        // rotation. AngleAxis takes degrees and converts them to the radians System.Numerics
        // expects, so 180 becomes pi; the axis may have any non-zero length because it is
        // normalised first. The * operator picks its meaning from argument 2: a Vector3 is
        // rotated, anything else must convert to a Quaternion.
        return t.Constructor(() => Quaternion.Identity)
            .Constructor((float x, float y, float z, float w) => new Quaternion(x, y, z, w))
            .Field("x", q => q.X, (ref Quaternion q, float x) => q.X = x)
            .Field("y", q => q.Y, (ref Quaternion q, float y) => q.Y = y)
            .Field("z", q => q.Z, (ref Quaternion q, float z) => q.Z = z)
            .Field("w", q => q.W, (ref Quaternion q, float w) => q.W = w)
            .StaticProperty("identity", () => Quaternion.Identity)
            .Static("Inverse", (Quaternion q) => Quaternion.Inverse(q))
            .Static("Slerp", (Quaternion a, Quaternion b, float s) => Quaternion.Slerp(a, b, Math.Clamp(s, 0f, 1f)))
            .Static("Dot", (Quaternion a, Quaternion b) => Quaternion.Dot(a, b))
            .Static("AngleAxis", (float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f))
            // q * v turns v; a * b turns by b first, then a.
            .RawMetamethod("__mul", static call => call.Is<Vector3>(2)
                ? call.Return(Vector3.Transform(call.Get<Vector3>(2), call.Get<Quaternion>(1)))
                : call.Return(call.Get<Quaternion>(1) * call.Get<Quaternion>(2)));
    }

    public static LuaTypeBuilder<Matrix4x4> MatrixMembers(LuaTypeBuilder<Matrix4x4> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        // System.Numerics multiplies row vectors, so each matrix is held as the transpose of what
        // scripts see, and Get swaps its indices: Get(0, 3) reads m[3, 0], the x translation.
        // MultiplyPoint applies the translation without dividing by w; MultiplyVector leaves it
        // out. TRS scales, then rotates, then moves: with scale 2, no rotation and p = (10, 0, 0),
        // the point (1, 0, 0) goes to (12, 0, 0). A matrix that cannot be inverted yields the
        // identity as its inverse.
        return t.RawConstructor(static call =>
            {
                if (call.ArgCount == 0)
                {
                    return call.Return(Matrix4x4.Identity);
                }

                var m = default(Matrix4x4);
                // Any other count is refused before an element is read, so a short list never
                // makes a partly filled matrix.
                if (call.ArgCount != 16)
                {
                    throw new ArgumentException("Matrix4x4 takes no arguments or 16 elements in linear order (column by column).");
                }

                for (int i = 0; i < 16; i++)
                {
                    // Lua arguments count from 1, elements from 0. Argument 13 is element 12,
                    // script row 0 and column 3, stored at m[3, 0], where System.Numerics keeps
                    // the x translation. The indexer reads with the same mapping, and its uint
                    // cast turns -1 into a huge number, so one comparison rejects both ends of the
                    // range.
                    m[i / 4, i % 4] = call.Get<float>(i + 1);
                }

                return call.Return(m);
            })
            .Indexer((Matrix4x4 m, int i) => (uint)i < 16 ? m[i / 4, i % 4] : throw new ArgumentOutOfRangeException(nameof(i), i, "A matrix element index is 0 to 15."))
            .Method("Get", (Matrix4x4 m, int row, int column) => m[column, row])
            .Method("MultiplyPoint", (Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m))
            .Method("MultiplyVector", (Matrix4x4 m, Vector3 v) => Vector3.TransformNormal(v, m))
            .Property("inverse", m => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity)
            .Property("transpose", Matrix4x4.Transpose)
            .StaticProperty("identity", () => Matrix4x4.Identity)
            .Static("TRS", (Vector3 p, Quaternion r, Vector3 s) => Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p))
            // Column vectors: a * b applies b first, which is b * a for System.Numerics' row vectors.
            .Metamethod("__mul", (Matrix4x4 a, Matrix4x4 b) => b * a);
    }
}
