namespace Vestra.Bench.Lua;

/// <summary>The host operations every variant calls: the same bodies, so only the binding differs.</summary>
public sealed class BenchCounter
{
    public int Value { get; set; }

    public int Add(int a, int b) => a + b;
}

public static class BenchFunctions
{
    public static int Add(int a, int b) => a + b;

    public static int Length(string s) => s.Length;

    public static string Name() => "SceneNode";
}
