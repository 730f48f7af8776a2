using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Lighting;

/// <summary>The colour textures of a scene piece's baked lightmaps, in lightmap-index order.</summary>
public sealed class PrefabLightmapTextures : Component
{
    public Texture2D[]? lightmapTextrues;

    /// <summary>After baking: captures the colour textures of the scene's current lightmaps.</summary>
    public void SaveLightmapTextures()
    {
        var list = Runtime.Renderer.Lightmaps.Lightmaps;
        lightmapTextrues = new Texture2D[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            lightmapTextrues[i] = list[i].LightmapColor!;
        }
    }

    /// <summary>Appends the textures to the scene's lightmaps (non-directional); <paramref name="nIndex"/> is where the first one lands.</summary>
    public void LoadLightmapTextures(out int nIndex)
    {
        var settings = Runtime.Renderer.Lightmaps;
        var old = settings.Lightmaps;
        nIndex = old.Count;
        if (lightmapTextrues is not { Length: > 0 } textures)
        {
            return;
        }

        settings.Mode = LightmapsMode.NonDirectional;
        var list = new LightmapData[old.Count + textures.Length];
        for (int i = 0; i < old.Count; i++)
        {
            list[i] = old[i];
        }

        for (int i = 0; i < textures.Length; i++)
        {
            list[old.Count + i] = new LightmapData { LightmapColor = textures[i] };
        }

        settings.Lightmaps = list;
    }
}
