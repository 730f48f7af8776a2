using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Lighting;

namespace Vestra.Host.Script;

public static partial class LuaHelper
{
    /// <summary>Appends the piece's lightmap textures to the scene's; the index of the first, or 0 without a piece or textures component.</summary>
    public static int SceneLoadAdditionLightmap(SceneObject? objLmt)
    {
        if (objLmt?.GetComponent<PrefabLightmapTextures>() is not { } textures)
        {
            return 0;
        }

        textures.LoadLightmapTextures(out int index);
        return index;
    }

    /// <summary>Empties the scene's lightmap list.</summary>
    public static void SceneCleanLightmap() => Lightmaps.Lightmaps = [];

    /// <summary>How many entries the scene's lightmap list has.</summary>
    public static int GetLightmapLength() => Lightmaps.Count;

    /// <summary>Cuts entries [start, end) out of the scene's lightmaps; the new length, or 0 when nothing was removed.</summary>
    public static int SceneRmvAdditionLightmap(int nStartIndex, int nEndIndex)
    {
        var settings = Lightmaps;
        var old = settings.Lightmaps;
        int end = nEndIndex < 1 || nEndIndex > old.Count ? old.Count : nEndIndex;
        int start = Math.Max(nStartIndex, 0);
        if (end - start < 1)
        {
            return 0;
        }

        var list = new LightmapData[old.Count - (end - start)];
        int n = 0;
        for (int i = 0; i < old.Count; i++)
        {
            if (i < start || i >= end)
            {
                list[n++] = old[i];
            }
        }

        settings.Lightmaps = list;
        return list.Length;
    }

    /// <summary>Points the piece's renderers at their lightmaps, the piece's first texture being entry <paramref name="nIndex"/>.</summary>
    public static void LoadPrefabInternalLightmap(SceneObject? objPrefab, int nIndex) =>
        objPrefab?.GetComponent<PrefabLightmapData>()?.LoadLightmap(nIndex);

    private static LightmapSettings Lightmaps => EngineRuntime.Current.Renderer.Lightmaps;
}
