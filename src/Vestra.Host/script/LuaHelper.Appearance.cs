using System.Numerics;
using Vestra.Engine.Animation;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Particles;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Script;

// Actor appearance: animation and particle speed, particle playback, additive and buff colours, layers
// and culling masks, and the hero quality shader swap. Each is a stateless walk below an object: the
// object itself, then its descendants depth first, active objects only unless an operation says so.
public static partial class LuaHelper
{
    private static readonly int s_ccLapeId = ShaderIds.Get("_CC_LAPE");
    private static readonly int s_buffColorId = ShaderIds.Get("_BuffColor");
    private static readonly int s_samDiffuseId = ShaderIds.Get("sam_diffuse");
    private static readonly int s_light1ColorId = ShaderIds.Get("_Light1Color");
    private static readonly int s_light2ColorId = ShaderIds.Get("_Light2Color");
    private static readonly int s_intensity1Id = ShaderIds.Get("_Intensity1");
    private static readonly int s_intensity2Id = ShaderIds.Get("_Intensity2");
    private static readonly int s_light1DirectionId = ShaderIds.Get("_Light1Direction");
    private static readonly int s_light2DirectionId = ShaderIds.Get("_Light2Direction");

    // Reused by the walks of one main thread (nothing a walk calls comes back here); each runtime's thread has its own.
    [ThreadStatic]
    private static List<ParticleSystem>? t_particleSystems;
    [ThreadStatic]
    private static List<LegacyAnimation>? t_animations;
    [ThreadStatic]
    private static List<Renderer>? t_renderers;
    [ThreadStatic]
    private static List<Camera>? t_cameras;

    private static List<ParticleSystem> ScratchParticleSystems => t_particleSystems ??= [];
    private static List<LegacyAnimation> ScratchAnimations => t_animations ??= [];
    private static List<Renderer> ScratchRenderers => t_renderers ??= [];
    private static List<Camera> ScratchCameras => t_cameras ??= [];

    /// <summary>The speed of clip state <paramref name="sClipName"/>, or of every state for an absent or empty name; an unknown name is an error.</summary>
    public static void SetAnimationSpeed(LegacyAnimation? animation, string? sClipName, float fSpeed)
    {
        if (animation is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(sClipName))
        {
            foreach (var state in animation.States)
            {
                state.Speed = fSpeed;
            }

            return;
        }

        var named = animation[sClipName] ?? throw new ScriptArgumentException("LuaHelper.SetAnimationSpeed: the animation on \"" + animation.Name + "\" has no clip state \"" + sClipName + "\"", nameof(sClipName));
        named.Speed = fSpeed;
    }

    /// <summary>Plays every particle system below, each with its child systems.</summary>
    public static void PlayParticle(SceneObject? obj)
    {
        foreach (var system in ParticleSystemsBelow(obj))
        {
            system.Play(withChildren: true);
        }
    }

    /// <summary>Restarts every particle system below from empty: stop, clear, play, each with its child systems.</summary>
    public static void ReplayParticle(SceneObject? obj)
    {
        foreach (var system in ParticleSystemsBelow(obj))
        {
            system.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmitting);
            system.Clear(withChildren: true);
            system.Play(withChildren: true);
        }
    }

    /// <summary>Stops emission of every particle system below; what they emitted lives out its time.</summary>
    public static void StopParticle(SceneObject? obj)
    {
        foreach (var system in ParticleSystemsBelow(obj))
        {
            system.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmitting);
        }
    }

    /// <summary>The objects carrying the particle systems below, one entry per system in walk order; nil for an absent object.</summary>
    public static SceneObject[]? GetParticleObjList(SceneObject? obj)
    {
        if (obj is null)
        {
            return null;
        }

        var systems = ParticleSystemsBelow(obj);
        var objects = new SceneObject[systems.Count];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = systems[i].SceneObject;
        }

        return objects;
    }

    /// <summary>The simulation speed of every particle system below and the speed of every clip state of every legacy animation below.</summary>
    public static void SetParticleSpeed(SceneObject? obj, float fSpeed)
    {
        if (obj is null)
        {
            return;
        }

        foreach (var system in ParticleSystemsBelow(obj))
        {
            system.SimulationSpeed = fSpeed;
        }

        SetAnimationSpeedsBelow(obj, fSpeed);
    }

    /// <summary>
    /// As <see cref="SetParticleSpeed"/>, but a particle system is left alone when the renderer on its own
    /// object has a per-renderer material whose name contains one of <paramref name="tIngoreNames"/>
    /// (case-sensitive). An absent list is an error.
    /// </summary>
    public static void SetParticleSpeedIngoreName(SceneObject? obj, float fSpeed, string[]? tIngoreNames)
    {
        if (obj is null)
        {
            return;
        }

        var ignoreNames = Required(tIngoreNames, nameof(tIngoreNames));
        foreach (var system in ParticleSystemsBelow(obj))
        {
            if (!HasIgnoredMaterial(system.SceneObject.GetComponent<Renderer>(), ignoreNames))
            {
                system.SimulationSpeed = fSpeed;
            }
        }

        SetAnimationSpeedsBelow(obj, fSpeed);
    }

    /// <summary>Writes <paramref name="fColorAdd"/> into the second component of "_CC_LAPE" of the per-renderer materials of the "body" child.</summary>
    public static void SetActorColorAdd(SceneObject? oFigure, float fColorAdd)
    {
        var figure = Required(oFigure, nameof(oFigure));
        var renderer = RendererOfChild(figure, "body", directOnly: true);
        if (renderer is null)
        {
            return;
        }

        foreach (var material in renderer.Materials)
        {
            if (material is not null && material.HasProperty(s_ccLapeId))
            {
                var v = material.GetVector(s_ccLapeId);
                material.SetVector(s_ccLapeId, new Vector4(v.X, fColorAdd, v.Z, v.W));
            }
        }
    }

    /// <summary>Writes the buff colour into "_BuffColor" of the per-renderer materials of each named child (a name or a "/" path).</summary>
    public static void SetActorBuffColorAdd(SceneObject? oFigure, string[]? childrenName, float fColorAddx, float fColorAddy, float fColorAddz, float fColorAddw)
    {
        var figure = Required(oFigure, nameof(oFigure));
        var names = Required(childrenName, nameof(childrenName));
        var color = new Vector4(fColorAddx, fColorAddy, fColorAddz, fColorAddw);
        foreach (string name in names)
        {
            if (name is null || RendererOfChild(figure, name, directOnly: false) is not { } renderer)
            {
                continue;
            }

            foreach (var material in renderer.Materials)
            {
                if (material is not null && material.HasProperty(s_buffColorId))
                {
                    material.SetVector(s_buffColorId, color);
                }
            }
        }
    }

    /// <summary>Puts the object and every descendant, inactive ones included, on layer <paramref name="mask"/>.</summary>
    public static void SetMaskInAllChildren(SceneObject? oObject, int mask) => SetLayerOfAll(Required(oObject, nameof(oObject)), mask);

    /// <summary>Adds layer <paramref name="mask"/> to the culling mask of every active camera below.</summary>
    public static void AddMaskInAllChildren(SceneObject? oObject, int mask)
    {
        foreach (var camera in CamerasBelow(Required(oObject, nameof(oObject))))
        {
            camera.CullingMask |= LayerBit(mask);
        }
    }

    /// <summary>Puts the object and its active descendants on layer <paramref name="mask"/>; every active camera below then sees that layer only.</summary>
    public static void SetK3DModelViewCullingMask(SceneObject? oObject, int mask)
    {
        var obj = Required(oObject, nameof(oObject));
        SetLayerOfActive(obj, mask);
        foreach (var camera in CamerasBelow(obj))
        {
            camera.CullingMask = LayerBit(mask);
        }
    }

    /// <summary>As <see cref="SetK3DModelViewCullingMask"/>; the cameras see layers <paramref name="mask"/> and <paramref name="mask2"/>.</summary>
    public static void SetK3DModelViewCullingMaskEx(SceneObject? oObject, int mask, int mask2)
    {
        var obj = Required(oObject, nameof(oObject));
        SetLayerOfActive(obj, mask);
        foreach (var camera in CamerasBelow(obj))
        {
            camera.CullingMask = LayerBit(mask) | LayerBit(mask2);
        }
    }

    /// <summary>Every shared material below whose shader is named <paramref name="sLowShaderName"/> gets <paramref name="oHighShader"/>; this changes every holder of those materials.</summary>
    public static void ApplyHeroHighQuality(SceneObject? oObject, string? sLowShaderName, Shader? oHighShader)
    {
        var obj = Required(oObject, nameof(oObject));
        var high = Required(oHighShader, nameof(oHighShader));
        foreach (var renderer in RenderersBelow(obj))
        {
            foreach (var material in renderer.SharedMaterials)
            {
                if (material is not null && material.Shader.Name == sLowShaderName)
                {
                    material.Shader = high;
                }
            }
        }
    }

    /// <summary>
    /// Every shared material below whose shader is named <paramref name="sHighShaderName"/> gets
    /// <paramref name="oLowShader"/>, its "sam_diffuse" texture as main texture and the two lights' colour,
    /// intensity and direction; this changes every holder of those materials.
    /// </summary>
    public static void ApplyHeroLowQuality(SceneObject? oObject, string? sHighShaderName, Shader? oLowShader, Color oColor1, float fIntensity1, Vector4 oDir1, Color oColor2, float fIntensity2, Vector4 oDir2)
    {
        var obj = Required(oObject, nameof(oObject));
        var low = Required(oLowShader, nameof(oLowShader));
        foreach (var renderer in RenderersBelow(obj))
        {
            foreach (var material in renderer.SharedMaterials)
            {
                if (material is null || material.Shader.Name != sHighShaderName)
                {
                    continue;
                }

                var diffuse = material.GetTexture(s_samDiffuseId);
                material.Shader = low;
                material.MainTexture = diffuse;
                material.SetColor(s_light1ColorId, oColor1);
                material.SetFloat(s_intensity1Id, fIntensity1);
                material.SetVector(s_light1DirectionId, oDir1);
                material.SetColor(s_light2ColorId, oColor2);
                material.SetFloat(s_intensity2Id, fIntensity2);
                material.SetVector(s_light2DirectionId, oDir2);
            }
        }
    }

    /// <summary>Adds clip <paramref name="oAnim"/> to <paramref name="oAnimation"/> under the clip's own name; nothing when either is absent.</summary>
    public static void AddAnimationClip(AnimationClip? oAnim, LegacyAnimation? oAnimation)
    {
        if (oAnim is not null && oAnimation is not null)
        {
            oAnimation.AddClip(oAnim, oAnim.Name);
        }
    }

    private static List<ParticleSystem> ParticleSystemsBelow(SceneObject? obj)
    {
        ScratchParticleSystems.Clear();
        obj?.GetComponentsInChildren(ScratchParticleSystems);
        return ScratchParticleSystems;
    }

    private static List<Renderer> RenderersBelow(SceneObject obj)
    {
        ScratchRenderers.Clear();
        obj.GetComponentsInChildren(ScratchRenderers);
        return ScratchRenderers;
    }

    private static List<Camera> CamerasBelow(SceneObject obj)
    {
        ScratchCameras.Clear();
        obj.GetComponentsInChildren(ScratchCameras);
        return ScratchCameras;
    }

    private static void SetAnimationSpeedsBelow(SceneObject obj, float speed)
    {
        ScratchAnimations.Clear();
        obj.GetComponentsInChildren(ScratchAnimations);
        foreach (var animation in ScratchAnimations)
        {
            foreach (var state in animation.States)
            {
                state.Speed = speed;
            }
        }
    }

    private static bool HasIgnoredMaterial(Renderer? renderer, string[] ignoreNames)
    {
        if (renderer is null || ignoreNames.Length == 0)
        {
            return false;
        }

        foreach (var material in renderer.Materials)
        {
            if (material is null)
            {
                continue;
            }

            foreach (string name in ignoreNames)
            {
                if (name is not null && material.Name.Contains(name, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static Renderer? RendererOfChild(SceneObject figure, string name, bool directOnly)
    {
        SceneObject? child = null;
        if (directOnly)
        {
            foreach (var c in figure.Children)
            {
                if (c.IsAlive && c.Name == name)
                {
                    child = c;
                    break;
                }
            }
        }
        else
        {
            child = figure.Find(name);
        }

        return child is { IsAlive: true } ? child.GetComponent<Renderer>() : null;
    }

    private static void SetLayerOfAll(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children)
        {
            SetLayerOfAll(child, layer);
        }
    }

    // The object itself, then only the descendants that are active in the hierarchy.
    private static void SetLayerOfActive(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children)
        {
            if (child.ActiveInHierarchy)
            {
                SetLayerOfActive(child, layer);
            }
        }
    }

    // A layer number stands for one bit; C# shifts an int by the count mod 32, as the layer arithmetic asks.
    private static int LayerBit(int layer) => 1 << layer;

    private static T Required<T>(T? value, string name, [System.Runtime.CompilerServices.CallerMemberName] string operation = "")
        where T : class =>
        value ?? throw new ScriptArgumentException("LuaHelper." + operation + ": " + name + " is nil", name);
}
