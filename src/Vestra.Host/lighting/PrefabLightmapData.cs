using System.Numerics;
using Vestra.Engine.Logging;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Lighting;

/// <summary>
/// What every renderer below a scene piece used of the baked lightmaps: its index relative to the piece's
/// own lightmap textures and its scale and offset in that lightmap. <see cref="LoadLightmap"/> applies them
/// at run time, offset by where the piece's textures start in the scene's list.
/// </summary>
public sealed class PrefabLightmapData : Component
{
    /// <summary>Saved indexes from here on are the engine's markers for "no baked lightmap".</summary>
    public const int FirstNoLightmapMarker = 60001;

    public const string EmptyRecordsSuffix = "的光照信息为空";

    // Loads run from scripts, one at a time on a runtime's main thread: one list per such thread.
    [ThreadStatic]
    private static List<Renderer>? t_renderers;

    private static List<Renderer> ScratchRenderers => t_renderers ??= [];

    public RendererInfo[]? rendererList;

    /// <summary>One renderer's lightmap settings at save time.</summary>
    public struct RendererInfo
    {
        /// <summary>Only a marker: set when the renderer's object was static at save time.</summary>
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    /// <summary>After baking: captures every renderer's lightmap settings, inactive ones included, in hierarchy order.</summary>
    public void SaveLightmap()
    {
        try
        {
            SceneObject.GetComponentsInChildren(ScratchRenderers, includeInactive: true);
            rendererList = new RendererInfo[ScratchRenderers.Count];
            for (int i = 0; i < ScratchRenderers.Count; i++)
            {
                var r = ScratchRenderers[i];
                rendererList[i] = new RendererInfo
                {
                    renderer = r.SceneObject.IsStatic ? r : null,
                    lightmapIndex = r.LightmapIndex,
                    lightmapOffsetScale = r.LightmapScaleOffset,
                };
            }
        }
        finally
        {
            ScratchRenderers.Clear();
        }
    }

    /// <summary>Points the piece's renderers at their lightmaps, the piece's first texture being entry <paramref name="nStartIndex"/>.</summary>
    public void LoadLightmap(int nStartIndex)
    {
        if (rendererList is not { Length: > 0 } records)
        {
            Log.Info(SceneObject.Name + EmptyRecordsSuffix);
            return;
        }

        try
        {
            SceneObject.GetComponentsInChildren(ScratchRenderers, includeInactive: true);
            for (int i = 0; i < ScratchRenderers.Count && i < records.Length; i++)
            {
                var saved = records[i];
                if (saved.renderer is not { IsAlive: true })
                {
                    continue;
                }

                // The values go to the renderer found at the same place now, not to the marker.
                var target = ScratchRenderers[i];
                target.LightmapIndex = saved.lightmapIndex < FirstNoLightmapMarker ? nStartIndex + saved.lightmapIndex : -1;
                target.LightmapScaleOffset = saved.lightmapOffsetScale;
            }
        }
        finally
        {
            ScratchRenderers.Clear();
        }
    }

    // The markers point at the template's renderers; a copy's records point at the copy's own.
    protected override void OnCloned(CloneMap map)
    {
        if (rendererList is null)
        {
            return;
        }

        for (int i = 0; i < rendererList.Length; i++)
        {
            if (rendererList[i].renderer is { } r)
            {
                rendererList[i].renderer = map.Resolve(r);
            }
        }
    }
}
