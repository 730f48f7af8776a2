namespace Vestra.Engine.Rendering;

/// <summary>How the scene's lightmaps are read.</summary>
public enum LightmapsMode : byte
{
    NonDirectional,
    CombinedDirectional,
}
