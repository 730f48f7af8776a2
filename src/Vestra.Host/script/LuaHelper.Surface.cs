using System.Numerics;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Host.Script;

// Instanced surfaces: the template object's SurfaceGpuInstance, added on first use, takes the placements.
public static partial class LuaHelper
{
    /// <summary>Places copies of the template: one per position, with its rotation and scale.</summary>
    public static void SetSurfaceUpdateInfo(SceneObject objPrefab, Vector3[] vPos, Quaternion[] rotation, Vector3[] scale) =>
        SurfaceOf(objPrefab).SetSurfaceUpdateInfo(vPos, rotation, scale);

    /// <summary>Whether instanced surfaces can be drawn: always, whatever the width asked about.</summary>
    public static bool CheckSurfaceUpdateIns(int nWidth) => true;

    /// <summary>Places copies of the template, one per object-to-world matrix.</summary>
    public static void SetSurfaceUpdateMatrices(SceneObject objPrefab, Matrix4x4[] matrices) =>
        SurfaceOf(objPrefab).SetSurfaceUpdateMatrices(matrices);

    private static SurfaceGpuInstance SurfaceOf(SceneObject? objPrefab)
    {
        if (objPrefab is null)
        {
            throw new NullReferenceException("LuaHelper: the template object is missing (nil).");
        }

        return objPrefab.GetComponent<SurfaceGpuInstance>() ?? objPrefab.AddComponent<SurfaceGpuInstance>();
    }
}
