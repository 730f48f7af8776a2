namespace Vestra.Engine.Rendering;

/// <summary>
/// The scene's ordered list of lightmaps, which renderers refer to by <see cref="Renderer.LightmapIndex"/>.
/// A draw whose renderer has a lightmap binds its colour texture as "vs_Lightmap" with its scale and
/// offset as "vs_LightmapST", and turns the keyword "LIGHTMAP_ON" on for shaders that declare it.
/// </summary>
public sealed class LightmapSettings
{
    /// <summary>Indexes at or above this mean "no lightmap".</summary>
    public const int NoLightmapFrom = 65534;

    private LightmapData[] _lightmaps = [];

    internal LightmapSettings()
    {
    }

    /// <summary>The lightmaps; setting replaces the whole list (the array is copied).</summary>
    public IReadOnlyList<LightmapData> Lightmaps
    {
        get => _lightmaps;
        set => _lightmaps = value is null ? [] : [.. value];
    }

    public LightmapsMode Mode { get; set; } = LightmapsMode.NonDirectional;

    public int Count => _lightmaps.Length;

    /// <summary>No lightmaps, non-directional: what a newly loaded scene starts with.</summary>
    public void Reset()
    {
        _lightmaps = [];
        Mode = LightmapsMode.NonDirectional;
    }

    /// <summary>The colour texture of lightmap <paramref name="index"/>, or null when there is none.</summary>
    public Texture2D? ColorTextureAt(int index) =>
        (uint)index < (uint)_lightmaps.Length && index < NoLightmapFrom ? _lightmaps[index].LightmapColor : null;
}
