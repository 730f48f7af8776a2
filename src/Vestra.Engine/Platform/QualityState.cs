namespace Vestra.Engine.Platform;

/// <summary>Quality switches the game sets: a level index and the multisample count of the screen.</summary>
public sealed class QualityState
{
    private int _antiAliasing;

    public static IReadOnlyList<string> LevelNames { get; } = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    public int Level { get; private set; } = 3;

    /// <summary>Multisample count: 0 (off), 2, 4 or 8.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value switch
        {
            <= 1 => 0,
            <= 2 => 2,
            <= 4 => 4,
            _ => 8,
        };
    }

    /// <summary>Sets the level, clamped to the known levels.</summary>
    public void SetLevel(int level) => Level = Math.Clamp(level, 0, LevelNames.Count - 1);
}
