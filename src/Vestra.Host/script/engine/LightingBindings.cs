using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using Vestra.Host.Lighting;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>
/// The shadow and lighting components ("ShadowCamera", "ProejctShadow", "SetShaderLightInformation",
/// "PrefabLightmapData", "PrefabLightmapTextures", "SceneLightingParam", "DARainPreview"), so that scripts
/// can find them with GetComponent and hand them to LuaHelper, "Resources" for the player's built-in
/// templates, "ScenePiece" to build a baked piece from its bundle sources and "LightingStage", the sample
/// game's 3D stage. Members keep their C# names.
/// </summary>
internal static class LightingBindings
{
    public static void Register(nint L)
    {
        var svr = LuaSvr.FromState(L);
        svr.RegisterType<ShadowCamera>("ShadowCamera", t => t
            .Property("mShadowStrength", c => c.mShadowStrength, (c, v) => c.mShadowStrength = v)
            .Property("camera", c => c.camera)
            .Method("ApplyShadow", (ShadowCamera c, SceneObject obj) => c.ApplyShadow(obj)));
        svr.RegisterType<ProejctShadow>("ProejctShadow", t => t
            .Property("size", c => c.size, (c, v) => c.size = v)
            .Property("shadowColor", c => c.shadowColor, (c, v) => c.shadowColor = v)
            .Property("ctrl0", c => c.ctrl0, (c, v) => c.ctrl0 = v)
            .Property("ctrl1", c => c.ctrl1, (c, v) => c.ctrl1 = v)
            .Method("UpdateCamera", (ProejctShadow c) => c.UpdateCamera()));
        svr.RegisterType<SetShaderLightInformation>("SetShaderLightInformation", t => t
            .Property("ShaderDirectLight0", c => c.ShaderDirectLight0, (c, v) => c.ShaderDirectLight0 = v)
            .Property("groundHeight", c => c.groundHeight, (c, v) => c.groundHeight = v)
            .Property("shadowColor", c => c.shadowColor, (c, v) => c.shadowColor = v)
            .Method("SetShaderLightProperty", (SetShaderLightInformation c, Vector3 direct, float height, Color color) => c.SetShaderLightProperty(direct, height, color)));
        svr.RegisterType<PrefabLightmapData>("PrefabLightmapData", t => t
            .Property("RendererCount", c => c.rendererList?.Length ?? 0)
            .Method("LoadLightmap", (PrefabLightmapData c, int start) => c.LoadLightmap(start)));
        svr.RegisterType<PrefabLightmapTextures>("PrefabLightmapTextures", t => t
            .Property("TextureCount", c => c.lightmapTextrues?.Length ?? 0));
        svr.RegisterType<SceneLightingParam>("SceneLightingParam", t => t
            .Property("envRotation", c => c.envRotation, (c, v) => c.envRotation = v)
            .Property("bStop", c => c.bStop)
            .Method("SetupParams", (SceneLightingParam c) => c.SetupParams())
            .Method("SetLerpEnvRotation", (SceneLightingParam c, Vector3 target, float time) => c.SetLerpEnvRotation(target, time)));
        svr.RegisterType<DARainPreview>("DARainPreview", t => t
            .Property("mStartTime", c => c.mStartTime));
        svr.RegisterType<ResourcesTable>("Resources", t => t
            .Static("Load", (string path) => Resources.Load(path)));
        svr.RegisterType<LightingStageTable>("LightingStage", t => t
            .Static("Create", () => LightingStage.Create()));
        svr.RegisterType<ScenePieceTable>("ScenePiece", t => t
            .Static("Build", (string description, string records, Texture2D lightmap) => BakedScenePiece.Build(description, records, [lightmap])));
    }

    /// <summary>Only a name for the static "ScenePiece" table.</summary>
    private sealed class ScenePieceTable;

    /// <summary>Only a name for the static "LightingStage" table (the sample game's stage).</summary>
    private sealed class LightingStageTable;

    /// <summary>Only a name for the static "Resources" table: nothing of this type crosses into Lua.</summary>
    private sealed class ResourcesTable;
}
