using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Lighting;

/// <summary>
/// A 3D scene's lighting globals: the ambient environment as three spherical-harmonics matrices (one per
/// colour channel) with a rotation, and one shadow-casting light's parameters and direction. Published when
/// the component first runs; <see cref="SetLerpEnvRotation"/> then turns the environment smoothly.
/// </summary>
public sealed class SceneLightingParam : Component
{
    private static readonly float[] s_defaultR =
    [
        0.15342f, 0.113952f, 0.268239f, 0.078191f, 0.113952f, -0.15342f, 0.0361716f, 0.142133f,
        0.268239f, 0.0361716f, 0.124804f, -0.075747f, 0.078191f, 0.142133f, -0.075747f, 0.639728f,
    ];

    private static readonly float[] s_defaultG =
    [
        0.130166f, 0.126413f, 0.230749f, 0.12969f, 0.126413f, -0.130166f, 0.049633f, 0.175574f,
        0.230749f, 0.049633f, 0.0774299f, -0.00149216f, 0.12969f, 0.175574f, -0.00149216f, 0.642535f,
    ];

    private static readonly float[] s_defaultB =
    [
        0.106006f, 0.146624f, 0.207921f, 0.188139f, 0.146624f, -0.106006f, 0.0741966f, 0.27712f,
        0.207921f, 0.0741966f, 0.0410959f, 0.0841471f, 0.188139f, 0.27712f, 0.0841471f, 0.807898f,
    ];

    private static readonly int s_envSHRId = ShaderIds.Get("envSHR");
    private static readonly int s_envSHGId = ShaderIds.Get("envSHG");
    private static readonly int s_envSHBId = ShaderIds.Get("envSHB");
    private static readonly int s_envRotId = ShaderIds.Get("envRot");
    private static readonly int s_lightId = ShaderIds.Get("shadow_light_new");
    private static readonly int s_lightDirId = ShaderIds.Get("shadow_light_newdir");
    private static readonly int s_lightAttrId = ShaderIds.Get("ShadowLightAttr");

    public Matrix4x4 envSHR = FA2M4x4(s_defaultR);
    public Matrix4x4 envSHG = FA2M4x4(s_defaultG);
    public Matrix4x4 envSHB = FA2M4x4(s_defaultB);
    public Vector3 envRotation;
    public Vector3 shadowLightParam = new(1.8f, 1.665f, 1.573f);
    public Vector3 shadowLightDir = Euler.FromQuaternion(FromTo(Vector3.UnitZ, new Vector3(0.995565f, 0f, 0.0940723f)));

    public Vector4[] shadowLightAttr =
    [
        Vector4.Zero,
        new(2.47059f, 2.8f, 3.5f, 3f),
        Vector4.Zero,
        new(0.644067f, -0.737462f, -0.20329f, 0.001f),
    ];

    public Vector3 vLastEnvRotation;
    public Vector3 vTargetEnvRotation;
    public float nLerpValue;
    public float nAnimTime = 1.5f;
    public bool bStop = true;

    /// <summary>16 floats, element i at row i mod 4, column i div 4; a shorter array fails with an index error.</summary>
    public static Matrix4x4 FA2M4x4(float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var m = Matrix4x4.Identity;
        for (int i = 0; i < 16; i++)
        {
            m[i / 4, i % 4] = data[i];
        }

        return m;
    }

    /// <summary>Publishes every value as a shader global.</summary>
    public void SetupParams()
    {
        var globals = Runtime.ShaderGlobals;
        globals.SetMatrix(s_envSHRId, envSHR);
        globals.SetMatrix(s_envSHGId, envSHG);
        globals.SetMatrix(s_envSHBId, envSHB);
        PublishRotation(globals);
        globals.SetVector(s_lightId, new Vector4(shadowLightParam, 0f));
        var d = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(shadowLightDir)));
        globals.SetVector(s_lightDirId, new Vector4(d, 1f));
        globals.SetVectorArray(s_lightAttrId, shadowLightAttr);
    }

    /// <summary>Starts turning the environment from where it is now to <paramref name="vTargetEnvRotation"/> (Euler degrees) over <paramref name="nAnimTime"/> seconds.</summary>
    public void SetLerpEnvRotation(Vector3 vTargetEnvRotation, float nAnimTime)
    {
        this.nAnimTime = nAnimTime;
        this.vTargetEnvRotation = vTargetEnvRotation;
        vLastEnvRotation = envRotation;
        nLerpValue = 0f;
        bStop = false;
    }

    protected override void OnFirstRun() => SetupParams();

    protected override void OnFrame()
    {
        // A time that is not a number would turn the environment into NaN for good.
        if (bStop || !(nAnimTime > 0f))
        {
            return;
        }

        float a = (Runtime.Time.DeltaTime / nAnimTime) + nLerpValue;
        if (a > 1f)
        {
            bStop = true;
        }

        nLerpValue = MathF.Min(a, 1f);
        var q = Quaternion.Lerp(Euler.ToQuaternion(vLastEnvRotation), Euler.ToQuaternion(vTargetEnvRotation), nLerpValue);
        envRotation = Euler.FromQuaternion(q);
        PublishRotation(Runtime.ShaderGlobals);
    }

    private void PublishRotation(ShaderGlobals globals) =>
        globals.SetMatrix(s_envRotId, Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(envRotation)));

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var axis = Vector3.Cross(from, to);
        float w = 1f + Vector3.Dot(from, to);
        return Quaternion.Normalize(new Quaternion(axis, w));
    }
}
