using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// Scrolls the main texture of its renderer's own material sideways at <see cref="fSpeed"/> texture
/// units per second (the offset decreases, wrapping to 0 past ±10000), and stretches it to the object's
/// x-to-z scale so a longer strip repeats the texture instead of stretching it.
/// </summary>
public sealed class MovingTexture : Component
{
    public float fSpeed = 3f;

    public Renderer? renderer;

    protected override void OnFirstRun() => renderer = GetComponent<Renderer>();

    protected override void OnFrame()
    {
        if (renderer is not { IsAlive: true } r || r.Material is not { } material)
        {
            return;
        }

        var offset = material.MainTextureOffset;
        float x = offset.X - (Runtime.Time.DeltaTime * fSpeed);
        if (x > 10000f || x < -10000f)
        {
            x = 0f;
        }

        material.MainTextureOffset = offset with { X = x };
        var scale = SceneObject.LocalScale;

        // A flat strip (z scale 0) has no ratio: it keeps the texture unstretched.
        float ratio = scale.Z != 0f ? scale.X / scale.Z : 1f;
        material.MainTextureScale = new Vector2(ratio, 1f);
    }
}
