using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Host.Script;

public static partial class LuaHelper
{
    /// <summary>The shadow camera's world rotation becomes these Euler angles (degrees).</summary>
    public static void SetShadowCameraRotation(SceneObject oShadowCameraObject, float x, float y, float z) =>
        ShadowCameraOn(oShadowCameraObject)?.SetShadowCameraRotation(x, y, z);

    /// <summary>The orthographic size of the shadow camera on the object; nothing without one.</summary>
    public static void SetShadowCameraOrthographicSize(SceneObject oShadowCameraObject, float size) =>
        ShadowCameraOn(oShadowCameraObject)?.SetShadowCameraOrthographicSize(size);

    /// <summary>A bit mask, not a layer number: bit n shows layer n.</summary>
    public static void SetShadowCameraCullingMask(SceneObject oShadowCameraObject, int mask) =>
        ShadowCameraOn(oShadowCameraObject)?.SetShadowCameraCullingMask(mask);

    /// <summary>The far clip plane of the shadow camera on the object; nothing without one.</summary>
    public static void SetFarClipPlane(SceneObject oShadowCameraObject, float far) =>
        ShadowCameraOn(oShadowCameraObject)?.SetFarClipPlane(far);

    /// <summary>Gives the shadow to the receiving materials under <paramref name="oObject"/>.</summary>
    public static void ApplyShadow(SceneObject oShadowCameraObject, SceneObject oObject)
    {
        ArgumentNullException.ThrowIfNull(oObject);
        ShadowCameraOn(oShadowCameraObject)?.ApplyShadow(oObject);
    }

    /// <summary>Sets the planar-shadow light (Euler degrees), ground height and colour, published at once.</summary>
    public static void SetShaderLightProperty(SetShaderLightInformation objComponpent, Vector3 direct, float height, Color color)
    {
        ArgumentNullException.ThrowIfNull(objComponpent);
        objComponpent.SetShaderLightProperty(direct, height, color);
    }

    // Without the component the operations do nothing; without the object there is nothing to look on.
    private static ShadowCamera? ShadowCameraOn(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<ShadowCamera>();
    }
}
