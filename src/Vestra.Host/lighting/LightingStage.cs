using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Physics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using static Vestra.Host.Effects.StageBuilding;
using Vestra.Host.ModelView;

namespace Vestra.Host.Lighting;

/// <summary>
/// The sample game's 3D stage, standing in for an authored scene: a ground with a mesh collider that
/// receives the shadow camera's shadow, the mannequin on the caster layer, a platform where a second
/// mannequin casts a planar shadow, two empty slots for baked pieces, the scene's lighting parameters,
/// the sun, and a rain preview (off) with curtains of rain. The main camera is turned onto the stage
/// before the shadow camera is made, since that takes its yaw from the main camera. The scripts then
/// drive it through LuaHelper: they apply the shadow, set the planar light, place pieces and switch rain.
/// </summary>
public static class LightingStage
{
    public const string RootName = "LightingStage";
    public const int CasterLayer = 15;

    /// <summary>The light every effect of the stage agrees on (Euler degrees); the pieces are baked under it.</summary>
    public static readonly Vector3 SunEuler = new(50f, 30f, 0f);

    /// <summary>The planar shadow's light, low from the left, so its shadow shows beside the platform's caster.</summary>
    public static readonly Vector3 PlanarLightEuler = new(40f, 90f, 0f);

    public static readonly Vector3 HeroPosition = new(-1.4f, 0f, 0.2f);

    public const float PlatformTop = 0.6f;

    public static SceneObject Create()
    {
        AimMainCamera(new Vector3(0f, 3.4f, -7.6f), new Vector3(17f, 0f, 0f), new Color(0.42f, 0.52f, 0.66f, 1f));

        var root = new SceneObject(RootName);
        var owner = root.AddComponent<ResourceOwner>();
        var sun = Child(root, "Sun");
        sun.EulerAngles = SunEuler;
        sun.AddComponent(new Light { Color = new Color(1f, 0.95f, 0.85f), Intensity = 0.95f });
        Child(root, "Lighting").AddComponent<SceneLightingParam>();
        var planar = Child(root, "PlanarLight").AddComponent<SetShaderLightInformation>();
        planar.ShaderDirectLight0 = PlanarLightEuler;
        planar.groundHeight = PlatformTop;

        var character = Shader.Find(CharacterShader.Name)!;
        var ground = Box(owner, root, "Ground", new Vector3(0f, -0.1f, 1f), new Vector3(11f, 0.2f, 7f), new Material(character) { Name = "Ground", Color = new Color(0.55f, 0.62f, 0.5f) });
        ground.SceneObject.AddComponent<MeshCollider>();
        Box(owner, root, "Platform", new Vector3(2.5f, PlatformTop * 0.5f, 0.5f), new Vector3(2.8f, PlatformTop, 3.2f), new Material(character) { Name = "Platform", Color = new Color(0.62f, 0.58f, 0.7f) });

        var mannequin = owner.Own(MannequinModel.BuildMesh());
        var heroMaterial = new Material(character) { Name = "Hero" };
        var hero = Drawn(root, "Hero", mannequin, heroMaterial);
        hero.SceneObject.LocalPosition = HeroPosition;
        hero.SceneObject.Layer = CasterLayer;

        var totem = Drawn(root, "Totem", mannequin, heroMaterial);
        // On the platform's left, so that its shadow, cast by a light from the left, falls across it.
        totem.SceneObject.LocalPosition = new Vector3(1.6f, PlatformTop, 0.4f);
        totem.SceneObject.EulerAngles = new Vector3(0f, -30f, 0f);
        var planarShadow = Drawn(totem.SceneObject, "PlanarShadow", mannequin, new Material(Shader.Find(PlanarShadowShader.Name)!) { Name = "PlanarShadow" });
        planarShadow.SceneObject.LocalPosition = Vector3.Zero;

        Child(root, "SlotA").LocalPosition = new Vector3(-3.6f, 0f, 2.6f);
        Child(root, "SlotB").LocalPosition = new Vector3(0.6f, 0f, 3.2f);

        var rain = Child(root, "Rain");
        rain.SetActive(false);
        var rainMaterial = new Material(Shader.Find(RainShader.Name)!) { Name = "Rain" };
        var curtain = owner.Own(PrimitiveMeshes.CreateQuad(14f, 8f, "RainCurtain"));
        for (int i = 0; i < 3; i++)
        {
            var sheet = Drawn(rain, "Curtain" + i, curtain, rainMaterial);
            sheet.SceneObject.LocalPosition = new Vector3(0.4f * i, 3f, -2.5f + (2.2f * i));
        }

        rain.AddComponent(new DARainPreview { oRainTexture = owner.Own(RainControlTexture()) });

        var shadow = Child(root, "ShadowCamera");
        shadow.LocalPosition = HeroPosition + new Vector3(0f, 1f, 0f);
        shadow.AddComponent<ShadowCamera>();
        return root;
    }

    /// <summary>One texel per rain column: how many drops fall there (1) or few (0.3).</summary>
    public static Texture2D RainControlTexture()
    {
        const int n = 64;
        var texture = new Texture2D("RainControl", n, 1);
        uint seed = 2166136261;
        for (int x = 0; x < n; x++)
        {
            seed = (seed ^ (uint)x) * 16777619;
            byte v = (byte)(77 + (seed % 179));
            texture.SetPixel(x, 0, new Color32(v, v, v, 255));
        }

        return texture;
    }

    private static MeshRenderer Box(ResourceOwner owner, SceneObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var renderer = Drawn(parent, name, owner.Own(BoxUnwrap.CreateMesh(size, Color.White, name)), material);
        renderer.SceneObject.LocalPosition = position;
        return renderer;
    }
}
