namespace Vestra.Tools.Characters;

/// <summary>
/// What `anim bake` was asked for: the sampling rate, the clips to bake (all when empty), tail loop starts
/// per clip, and whether the meshes get levels of detail (<see cref="CharacterLevels"/>).
/// </summary>
internal sealed record BakeOptions(int FramesPerSecond, IReadOnlyList<string> Clips, IReadOnlyDictionary<string, int> LoopStarts, bool LevelsOfDetail = true)
{
    public const int DefaultFramesPerSecond = 30;

    public const int MaxFramesPerSecond = 240;

    public static BakeOptions Default { get; } = new(DefaultFramesPerSecond, [], new Dictionary<string, int>());
}
