/*
 * Supplies the types and operations that tests register to send values between Lua and C#. Most
 * methods of Echo return their argument untouched, so a difference seen by the script comes from
 * the conversion. The others call a Lua function back, or return a result that tells which
 * overload or runtime type was reached.
 */
using System.Numerics;

namespace Vestra.Lua.Tests;

public enum Direction
{
    North,
    /// <summary>
    /// The gap makes value and position differ: a conversion by position would give 1 instead of 5.
    /// </summary>
    East = 5,
}

public sealed class Thing(string name)
{
    public string Name { get; set; } = name;

    public int Calls { get; set; }
}

/// <summary>Every operation hands back what it was given, so a round trip shows both directions.</summary>
public static class Echo
{
    public static int Int(int v) => v;

    public static long Long(long v) => v;

    public static float Float(float v) => v;

    public static double Double(double v) => v;

    public static bool Bool(bool v) => v;

    public static string? String(string? v) => v;

    public static byte[]? Bytes(byte[]? v) => v;

    public static int BytesLength(byte[] v) => v.Length;

    public static Direction Enum(Direction v) => v;

    public static Vector2 Vec2(Vector2 v) => v;

    public static Vector3 Vec3(Vector3 v) => v;

    public static Vector4 Vec4(Vector4 v) => v;

    public static Quaternion Quat(Quaternion v) => v;

    public static Matrix4x4 Mat(Matrix4x4 v) => v;

    public static int[]? Ints(int[]? v) => v;

    public static string[]? Strings(string[]? v) => v;

    public static Vector3[]? Vec3s(Vector3[]? v) => v;

    public static Matrix4x4[]? Mats(Matrix4x4[]? v) => v;

    public static Thing? Thing(Thing? v) => v;

    public static object? Object(object? v) => v;

    /// <summary>
    /// Shows which C# type a loosely typed Lua value was turned into.
    /// </summary>
    public static string TypeOf(object? v) => v?.GetType().Name ?? "null";

    public static Thing NewThing(string name) => new(name);

    public static int CallTwice(Action<int> action)
    {
        // Two calls within one host call, so the delegate made from the Lua function must work
        // more than once.
        action(1);
        action(2);
        return 2;
    }

    public static int[] SortWith(int[] values, Comparison<int> comparison)
    {
        // Sorts in place and returns the caller's array; the comparison runs repeatedly from
        // within Array.Sort.
        Array.Sort(values, comparison);
        return values;
    }

    /// <summary>
    /// Count takes a Func, not a Predicate, hence the lambda around match.
    /// </summary>
    public static int CountWhere(int[] values, Predicate<int> match) => values.Count(v => match(v));

    /// <summary>
    /// If the Lua function fails, Invoke returns the default, here 0, instead of throwing.
    /// </summary>
    public static int CallRef(LuaFunctionRef f, int a, int b) => f.Invoke<int, int, int>(a, b);

    public static string Join(string a, string b) => a + b;

    /// <summary>
    /// Each overload returns its own number of parameters, so the result names the one chosen.
    /// </summary>
    public static int Overloaded() => 0;

    public static int Overloaded(int a) => 1;

    public static int Overloaded(int a, int b) => 2;

    // Overloads with a gap in their counts: one argument reaches the three-argument form.
    public static string Gap() => "0";

    /// <summary>
    /// Gap(1) arrives with b and c null and gives "1"; Gap(1, "x") already gives "3".
    /// </summary>
    public static string Gap(int a, string? b, string? c) => b is null && c is null ? "1" : "3";
}
