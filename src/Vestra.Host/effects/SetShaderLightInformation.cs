using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// Publishes, every frame, what planar shadows (shadows flattened onto a horizontal plane) need: the
/// direction towards one light as "PlaneShaderDirectLight0", the plane's height as "PlaneShaderHeight"
/// and the shadow colour as "PlaneShadowColor".
/// </summary>
public sealed class SetShaderLightInformation : Component
{
    private static readonly int s_directionId = ShaderIds.Get("PlaneShaderDirectLight0");
    private static readonly int s_heightId = ShaderIds.Get("PlaneShaderHeight");
    private static readonly int s_colorId = ShaderIds.Get("PlaneShadowColor");

    /// <summary>Euler angles in degrees of the light's orientation.</summary>
    public Vector3 ShaderDirectLight0 = new(50f, -30f, 0f);
    public float groundHeight;
    public Color shadowColor = new(0.2f, 0.2f, 0.4f, 0.4f);

    /// <summary>Stores the three values and publishes them at once.</summary>
    public void SetShaderLightProperty(Vector3 direct, float height, Color color)
    {
        ShaderDirectLight0 = direct;
        groundHeight = height;
        shadowColor = color;
        Publish();
    }

    /// <summary>The unit vector from the scene towards a light turned by <paramref name="eulerDegrees"/> (lights shine along +z).</summary>
    public static Vector3 TowardsLight(Vector3 eulerDegrees) =>
        Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Euler.ToQuaternion(eulerDegrees)));

    protected override void OnFrame() => Publish();

    private void Publish()
    {
        var globals = Runtime.ShaderGlobals;
        globals.SetVector(s_directionId, new Vector4(TowardsLight(ShaderDirectLight0), 0f));
        globals.SetFloat(s_heightId, groundHeight);
        globals.SetColor(s_colorId, shadowColor);
    }
}
