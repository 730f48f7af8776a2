using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.UI;

namespace Vestra.Engine.Scene;

/// <summary>The templates every player has: "Prefabs/ShadowFade", a raw image showing the shadow fade texture.</summary>
public static class BuiltinResources
{
    public const string ShadowFade = "Prefabs/ShadowFade";

    /// <summary>Edge length of the fade texture in texels.</summary>
    public const int ShadowFadeSize = 64;

    internal static void RegisterAll() =>
        Resources.Register(ShadowFade, static template =>
            template.AddComponent(new RawImage { Texture = template.AddComponent<ResourceOwner>().Own(CreateShadowFadeTexture()) }));

    /// <summary>
    /// White in the middle, falling smoothly to black over the outer eighth of each side: receivers
    /// multiply their shadow by it, so a shadow fades out before the edge of the shadow camera's view
    /// instead of ending in a hard line.
    /// </summary>
    public static Texture2D CreateShadowFadeTexture()
    {
        const int n = ShadowFadeSize;
        var texture = new Texture2D("ShadowFade", n, n) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
                float t = Math.Clamp(edge / 0.125f, 0f, 1f);
                byte value = (byte)MathF.Round(t * t * (3f - (2f * t)) * 255f);
                texture.SetPixel(x, y, new Color32(value, value, value, 255));
            }
        }

        return texture;
    }
}
