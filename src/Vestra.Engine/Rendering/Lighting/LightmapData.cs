namespace Vestra.Engine.Rendering;

/// <summary>One entry of the scene's lightmaps: its colour texture and, in directional mode, its direction texture.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }

    public Texture2D? LightmapDir { get; set; }
}
