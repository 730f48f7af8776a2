namespace Vestra.Engine.Platform;

/// <summary>Quality switches the game sets: a level index, the multisample count of the screen and how meshes' levels of detail are picked.</summary>
public sealed class QualityState
{
    private int _antiAliasing;
    private float _lodBias = 1f;
    private int _maximumLodLevel;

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

    /// <summary>Whether meshes with levels of detail draw a simplified level as they get small on screen (off: always the full mesh).</summary>
    public bool UseLevelsOfDetail { get; set; } = true;

    /// <summary>
    /// Multiplies an object's size on screen before its level of detail is picked: above 1 keeps the
    /// full mesh further away, below 1 simplifies sooner. Above 0 and finite.
    /// </summary>
    public float LodBias
    {
        get => _lodBias;
        set => _lodBias = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Quality.LodBias must be a finite number above 0 (1 is the levels' own sizes).");
    }

    /// <summary>
    /// The finest level of detail drawn: 0 allows the full mesh, 1 draws at least level 1 wherever a mesh
    /// has one, and so on (a mesh with fewer levels draws its last). 0 or more.
    /// </summary>
    public int MaximumLodLevel
    {
        get => _maximumLodLevel;
        set => _maximumLodLevel = value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Quality.MaximumLodLevel must be 0 (the full mesh allowed) or more.");
    }

    /// <summary>Sets the level, clamped to the known levels.</summary>
    public void SetLevel(int level) => Level = Math.Clamp(level, 0, LevelNames.Count - 1);
}
