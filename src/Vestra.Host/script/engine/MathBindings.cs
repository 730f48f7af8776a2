/*
 * Registers Quaternion and Color as Lua value types. QuaternionMembers adds the general quaternion
 * members first and returns the builder, onto which the Euler conversions are chained; Euler takes
 * either three numbers or one vector.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>The engine's additions to the value types: Euler angles on quaternions, and colours.</summary>
internal static class MathBindings
{
    /// <summary>The binding layer's quaternion with the engine's Euler convention (degrees, z then x then y).</summary>
    public static void RegisterQuaternion(nint L) =>
        LuaSvr.FromState(L).RegisterValueType<Quaternion>("Quaternion", t => LuaNumerics.QuaternionMembers(t)
            .Static("Euler", (float x, float y, float z) => Euler.ToQuaternion(x, y, z))
            .Static("Euler", (Vector3 degrees) => Euler.ToQuaternion(degrees))
            .Property("eulerAngles", q => Euler.FromQuaternion(q)));

    /// <summary>
    /// Each field setter builds a copy with one channel changed and assigns it back through the ref
    /// parameter; without that assignment the change would be lost. Lua calls __mul when either
    /// operand supplies it, so the number may stand on either side: c * 2 matches the test on
    /// argument 2, 2 * c matches the test on argument 1 and swaps the operands, and c * d reaches
    /// the last branch, which multiplies two colours.
    /// </summary>
    public static void RegisterColor(nint L) =>
        LuaSvr.FromState(L).RegisterValueType<Color>("Color", t => t
            .Constructor(() => Color.Black)
            .Constructor((float r, float g, float b) => new Color(r, g, b))
            .Constructor((float r, float g, float b, float a) => new Color(r, g, b, a))
            .Field("r", c => c.R, (ref Color c, float v) => c = c with { R = v })
            .Field("g", c => c.G, (ref Color c, float v) => c = c with { G = v })
            .Field("b", c => c.B, (ref Color c, float v) => c = c with { B = v })
            .Field("a", c => c.A, (ref Color c, float v) => c = c with { A = v })
            .StaticProperty("white", () => Color.White)
            .StaticProperty("black", () => Color.Black)
            .StaticProperty("clear", () => Color.Clear)
            .StaticProperty("red", () => Color.Red)
            .StaticProperty("green", () => Color.Green)
            .StaticProperty("blue", () => Color.Blue)
            .Static("Lerp", (Color a, Color b, float s) => Color.Lerp(a, b, s))
            .Metamethod("__add", (Color a, Color b) => a + b)
            .RawMetamethod("__mul", static call => call.KindOf(2) == LuaValueKind.Number
                ? call.Return(call.Get<Color>(1) * call.Get<float>(2))
                : call.KindOf(1) == LuaValueKind.Number
                    ? call.Return(call.Get<Color>(2) * call.Get<float>(1))
                    : call.Return(call.Get<Color>(1) * call.Get<Color>(2))));
}
