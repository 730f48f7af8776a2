/*
 * Holds the hand-kept tables that decide what Lua scripts can reach, as plain data without
 * methods. Three ScriptList values each pair the name of a generated class with an array of types,
 * and Lists gathers them for code that walks them all. Facades adds the runtime's services, each
 * tied to a receiver expression and to the Engine list, while ExcludedMembers and LuaNames adjust
 * single members and single names. Lists and Facades read the list fields while they initialise,
 * so the order of declarations matters. The two records at the end only carry the values.
 */
using Vestra.Engine.Animation;
using Vestra.Engine.Bundles;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Particles;
using Vestra.Engine.Physics;
using Vestra.Engine.Platform;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Sprites;
using Vestra.Engine.Tasks;
using Vestra.Engine.Text;
using Vestra.Engine.Tween;
using Vestra.Engine.UI;
using Vestra.Host.Effects;
using Vestra.Host.Lighting;
using Vestra.Host.ModelView;
using Vestra.Host.Script;

namespace Vestra.LuaBindgen;

/// <summary>
/// Which types each registration list publishes: only the types named here reach Lua, with their public
/// members, so a new public type stays out until it is listed. A new type for scripts goes into its
/// list, then the bindings are regenerated.
/// </summary>
internal static class ScriptSurface
{
    /// <summary>
    /// Draws on two sides: the Vestra.Engine namespaces, and Effects, Lighting and Script of
    /// Vestra.Host. The inner comments mark the groups, but the array itself is flat. Entries are
    /// typeof expressions, so a renamed or removed type stops the compiler here, and spellings such
    /// as GaneEventSystem and ProejctShadow have to match the declared C# names. GameTime,
    /// InputState and the other sources of Facades are absent because they are published there
    /// instead, as tables over the current runtime. A nested type is written through its outer one,
    /// as with VestraExtension.YieldBreak.
    /// </summary>
    public static readonly ScriptList Engine = new("Engine", "GeneratedEngineBindings",
        [
            // Vestra.Engine.Animation
            typeof(AnimatedProperty), typeof(AnimationClip), typeof(AnimationCurve), typeof(AnimationCurveBinding),
            typeof(AnimationEvent), typeof(AnimationState), typeof(Animator), typeof(AnimatorCondition),
            typeof(AnimatorConditionMode), typeof(AnimatorController), typeof(AnimatorControllerParameter),
            typeof(AnimatorControllerParameterType), typeof(AnimatorState), typeof(AnimatorStateTransition),
            typeof(Keyframe), typeof(LegacyAnimation), typeof(WrapMode),
            // Vestra.Engine.Bundles
            typeof(Asset), typeof(AssetBundle), typeof(AssetBundleCreateRequest), typeof(AssetBundleManifest),
            typeof(AssetBundleRequest), typeof(AssetKind), typeof(DataAsset), typeof(MeshAsset), typeof(TextAsset),
            typeof(TextureAsset),
            // Vestra.Engine.Logging
            typeof(Log), typeof(LogLevel),
            // Vestra.Engine.Mathematics
            typeof(Color32), typeof(Euler), typeof(Matrices), typeof(Rotations),
            // Vestra.Engine.Particles
            typeof(ColorGradient), typeof(Particle), typeof(ParticleBurst), typeof(ParticleShape),
            typeof(ParticleSimulationSpace), typeof(ParticleSystem), typeof(ParticleSystemRenderer),
            typeof(ParticleSystemSettings), typeof(ParticleSystemStopBehavior), typeof(ValueRange),
            // Vestra.Engine.Physics
            typeof(BoxCollider), typeof(Collider), typeof(MeshCollider),
            // Vestra.Engine.Platform
            typeof(KeyCode), typeof(MouseButton), typeof(Preferences),
            // Vestra.Engine.Rendering
            typeof(BakedClip), typeof(BlendFactor), typeof(BuiltinShaders), typeof(Camera), typeof(CameraClearFlags),
            typeof(CharacterShader), typeof(CharacterShadowCastShader), typeof(CompareFunction), typeof(CullMode),
            typeof(GpuSkinnedShader), typeof(HeroShaders), typeof(HiddenOutlineEffectShader),
            typeof(HiddenWriteShader), typeof(Light), typeof(LightmapData), typeof(LightmapSettings),
            typeof(LightmapsMode), typeof(Material), typeof(MaterialPropertyBlock), typeof(Mesh), typeof(MeshFilter),
            typeof(MeshRenderer), typeof(ResourceOwner), typeof(BoxUnwrap), typeof(ParticleShaders),
            typeof(PlanarShadowShader), typeof(PrimitiveMeshes), typeof(RainShader), typeof(RenderTexture),
            typeof(RenderTextureDescriptor), typeof(RenderTextureFormat), typeof(Renderer), typeof(ScenePieceBox),
            typeof(ScenePieceDescription), typeof(ScenePieceShader), typeof(Shader), typeof(ShaderKeywordMask),
            typeof(ShaderProperty), typeof(ShaderPropertyKind), typeof(ShadowColorShader), typeof(Texture),
            typeof(Texture2D), typeof(TextureFilterMode), typeof(TextureFormat), typeof(TextureWrapMode),
            // Vestra.Engine.Scene
            typeof(Component), typeof(Resources), typeof(SceneObject),
            // Vestra.Engine.Sprites
            typeof(Sprite), typeof(SpriteAtlas), typeof(SpriteRenderer),
            // Vestra.Engine.Tasks
            typeof(FrameTaskHandle), typeof(FrameWait), typeof(WaitForEndOfFrame), typeof(WaitSeconds),
            // Vestra.Engine.Text
            typeof(TextAlignment), typeof(TextLayoutSettings), typeof(TextMesh),
            // Vestra.Host.Effects
            typeof(ActorCanvasController), typeof(CameraAdjust), typeof(CharacterAssets), typeof(CharacterTemplate),
            typeof(FontGradient), typeof(GaneEventSystem), typeof(GpuAnimation), typeof(GpuAnimationClip),
            typeof(GpuAnimationData), typeof(Line), typeof(MovingTexture), typeof(ProejctShadow),
            typeof(SetShaderLightInformation), typeof(ShadowCamera), typeof(ShowFPS_OnGUI),
            typeof(SpriteFrameAnimation), typeof(SurfaceGpuInstance), typeof(SwingBone), typeof(SwingRestPose),
            typeof(TextSpacing),
            // Vestra.Host.Lighting
            typeof(BakedScenePiece), typeof(DARainPreview), typeof(PrefabLightmapData), typeof(MannequinModel),
            typeof(PrefabLightmapTextures), typeof(SceneLightingParam),
            // Vestra.Host.Script
            typeof(VestraExtension.YieldBreak),
        ]);

    /// <summary>
    /// No type stands in two lists, so check the others before adding one here. The namespace
    /// decides the place: TextLabel and TextAnchor are here, while TextMesh and TextAlignment come
    /// from Vestra.Engine.Text and stand in Engine.
    /// </summary>
    public static readonly ScriptList UI = new("UI", "GeneratedUIBindings",
        [
            // Vestra.Engine.UI
            typeof(Canvas), typeof(CanvasGroup), typeof(Graphic), typeof(Image), typeof(ImmediateGui),
            typeof(RawImage), typeof(RectTransform), typeof(TextAnchor), typeof(TextLabel), typeof(UIRect),
        ]);

    /// <summary>
    /// CanvasGroupTweens is listed here although CanvasGroup itself is in UI, since each entry
    /// follows its own namespace. The two entries are independent: dropping one from its list
    /// leaves the other published.
    /// </summary>
    public static readonly ScriptList Tween = new("Tween", "GeneratedTweenBindings",
        [
            // Vestra.Engine.Tween
            typeof(CanvasGroupTweens), typeof(Ease), typeof(Easing), typeof(Sequence), typeof(TweenBase),
            typeof(Tweener),
        ]);

    /// <summary>
    /// A new list has to be added here as well as declared, or a walk over this array passes it by.
    /// Static initialisers run in textual order, so moving this line above Engine, UI or Tween
    /// would store null for the fields not yet set, and the compiler would not report an error.
    /// </summary>
    public static readonly ScriptList[] Lists = [Engine, UI, Tween];

    /// <summary>Members left out by name ("LuaType.Member"): host-side hooks a script must not call, state it must not set. Each must name a member of a listed type.</summary>
    public static readonly HashSet<string> ExcludedMembers =
    [
        "Input.SetKey", "Input.SetMouseButton", "Input.SetAxis", "Input.Source",
        "Resources.Register", "Preferences.Store", "SystemInfo.ProcFolder", "CharacterAssets.RegisterDecoders",
        // Copies are placed through SetSurfaceUpdateInfo/Matrices, which keep the GPU part in step.
        "SurfaceGpuInstance.drawMeshMatrices", "SurfaceGpuInstance.GpuMatrices",
        // A flip-book's timing is kept by Play, Pause, Resume and Stop.
        "SpriteFrameAnimation.fFrameStart", "SpriteFrameAnimation.fFrameEnd", "SpriteFrameAnimation.fPauseTime",
    ];

    /// <summary>Types that scripts know by another name than their C# one.</summary>
    public static readonly Dictionary<Type, string> LuaNames = new()
    {
        [typeof(BakedScenePiece)] = "ScenePiece",
    };

    /// <summary>The runtime's services, published as class tables ("Time.DeltaTime") over the current runtime.</summary>
    public static readonly Facade[] Facades =
    [
        new("Time", typeof(GameTime), "global::Vestra.Engine.Core.EngineRuntime.Current.Time", Engine),
        new("Screen", typeof(ScreenState), "global::Vestra.Engine.Core.EngineRuntime.Current.Screen", Engine),
        new("Input", typeof(InputState), "global::Vestra.Engine.Core.EngineRuntime.Current.Input", Engine),
        new("Quality", typeof(QualityState), "global::Vestra.Engine.Core.EngineRuntime.Current.Quality", Engine),
        new("SystemInfo", typeof(SystemInformation), "global::Vestra.Engine.Core.EngineRuntime.Current.SystemInfo", Engine),
        new("ShaderGlobals", typeof(ShaderGlobals), "global::Vestra.Engine.Core.EngineRuntime.Current.ShaderGlobals", Engine),
    ];

    /// <summary>Assemblies whose public types the lists draw from.</summary>
    public static readonly System.Reflection.Assembly[] Assemblies =
        [typeof(EngineRuntime).Assembly, typeof(ScriptBridge).Assembly];

}

/// <summary>
/// Record equality compares Types by reference, because arrays do not compare their contents: two
/// lists naming the same types are equal only when they share one array. The property cannot be
/// reassigned after construction, but the elements of the array still can, so treat it as
/// read-only.
/// </summary>
internal sealed record ScriptList(string Name, string ClassName, Type[] Types);

/// <summary>
/// Receiver is C# source text, not a value, and is fully qualified with "global::" so that it does
/// not depend on using lines. The compiler checks Source through typeof but not this string, so
/// renaming a property of EngineRuntime means editing it by hand. LuaName is also the prefix
/// ExcludedMembers uses: "Input.SetKey" means a member of InputState. List refers to the ScriptList
/// object itself, which is Engine for every entry of Facades.
/// </summary>
internal sealed record Facade(string LuaName, Type Source, string Receiver, ScriptList List);
