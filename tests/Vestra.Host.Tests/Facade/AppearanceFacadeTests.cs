/*
 * Checks the facade functions that change how actors and effects look: animation speed, particles,
 * colours, layers, camera masks and shader quality. Each test builds a small hierarchy in C#,
 * publishes it to Lua as a global through Set, calls LuaHelper from a Lua string and inspects the
 * C# objects afterwards. Calls that should succeed go through Run, values come back through Eval,
 * and expected failures go through Try, which turns an error into text.
 */
using System.Numerics;
using Vestra.Engine.Animation;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Particles;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Tests.Script;

namespace Vestra.Host.Tests.Facade;

/// <summary>The actor appearance operations of "LuaHelper", called from Lua on small hierarchies.</summary>
public sealed class AppearanceFacadeTests : IDisposable
{
    private static readonly int s_ccLape = ShaderIds.Get("_CC_LAPE");
    private static readonly int s_buff = ShaderIds.Get("_BuffColor");

    private readonly ScriptFixture _lua = new();

    public AppearanceFacadeTests()
    {
        // Eval puts "return" in front of its code and therefore takes a single expression, while
        // Try takes whole statements. Try gives 'ok' or the error text, so a C# exception raised
        // inside a facade call can be checked as a string.
        _lua.Run("""
            function Eval(code) return load('return ' .. code)() end
            function Try(code) local ok, e = pcall(load(code)) return ok and 'ok' or tostring(e) end
            """);
    }

    public void Dispose() => _lua.Dispose();

    private object? Eval(string code)
    {
        // The function handle is fetched for each call and released at the end of it, so no handle
        // outlives the call.
        using var f = _lua.Svr.GetFunction("Eval")!;
        return f.CallWithResults([code]);
    }

    private string Try(string code)
    {
        using var f = _lua.Svr.GetFunction("Try")!;
        return (string)f.CallWithResults([code])!;
    }

    private static SceneObject Child(string name, SceneObject parent, bool active = true)
    {
        var child = new SceneObject(name);
        // The child keeps its local pose, and its active state is set after it has been attached.
        child.SetParent(parent, keepWorldPose: false);
        child.SetActive(active);
        return child;
    }

    private static Material MaterialWith(string name, Shader? shader = null, params string[] properties)
    {
        // Each named property defaults to (1, 2, 3, 4). The four distinct values make it visible
        // which component a call has changed. The property names are used only when no shader is
        // passed in.
        shader ??= new Shader("Test/" + name, [new ShaderPass("P", "void main(){}", "void main(){}")], [.. properties.Select(p => ShaderProperty.Vector(p, new Vector4(1f, 2f, 3f, 4f)))]);
        return new Material(shader) { Name = name };
    }

    /// <summary>
    /// Publishes a value as a Lua global; the code strings in the tests refer to it by this name.
    /// </summary>
    private void Set(string name, object? value) => _lua.Svr.SetValue(name, value);

    // ---- animation speed ----

    [Theory]
    [InlineData("''", 2f, 2f)]
    [InlineData("nil", 2f, 2f)]
    [InlineData("'walk'", 2f, 1f)]
    public void SetAnimationSpeed_changes_one_named_state_or_all_for_an_empty_name(string name, float walk, float run)
    {
        // An empty name and nil both address all states, so walk and run end at 2; 'walk' leaves
        // run at its initial speed of 1.
        var animation = new SceneObject("hero").AddComponent<LegacyAnimation>();
        animation.AddClip(new AnimationClip("walk"), "walk");
        animation.AddClip(new AnimationClip("run"), "run");
        Set("anim", animation);

        _lua.Run("LuaHelper.SetAnimationSpeed(anim, " + name + ", 2)");

        Assert.Equal((walk, run), (animation["walk"]!.Speed, animation["run"]!.Speed));
    }

    [Fact]
    public void SetAnimationSpeed_ignores_an_absent_animation_and_raises_an_unknown_name()
    {
        var animation = new SceneObject("hero").AddComponent<LegacyAnimation>();
        Set("anim", animation);

        // An absent animation is ignored silently, whereas a name without a state on an existing
        // animation is an error that quotes the name.
        Assert.Equal("ok", Try("LuaHelper.SetAnimationSpeed(nil, 'walk', 2)"));
        Assert.Contains("no clip state \"fly\"", Try("LuaHelper.SetAnimationSpeed(anim, 'fly', 2)"), StringComparison.Ordinal);
    }

    // ---- particles ----

    private static ParticleSystem System(SceneObject obj, float rate = 100f)
    {
        // PlayOnAwake is off so that nothing but the facade starts a system. At 100 particles per
        // second, 0.1 s gives 10, well below the cap of 50, and a lifetime of 10 s keeps them
        // alive throughout a test.
        var fx = obj.AddComponent<ParticleSystem>();
        fx.Settings = new ParticleSystemSettings { PlayOnAwake = false, RateOverTime = rate, StartLifetime = new ValueRange(10f), MaxParticles = 50 };
        return fx;
    }

    [Fact]
    public void Particle_operations_walk_active_objects_in_depth_first_order_and_skip_inactive_ones()
    {
        var root = new SceneObject("fx");
        var a = Child("a", root);
        var a1 = Child("a1", a);
        var b = Child("b", root);
        var off = Child("off", root, active: false);
        // The systems are added in an order unlike the hierarchy, so the expected list "fx,a,a1,b"
        // can come only from walking the tree, parent before children. Entries 0 to 2 are b, a1
        // and a; entry 3 is the inactive one.
        var systems = new[] { System(b), System(a1), System(a), System(off), System(root) };
        Set("fx", root);

        _lua.Run("LuaHelper.PlayParticle(fx)");
        // Wrapped in a function that is called at once, because Eval accepts only an expression.
        var names = Eval("(function() local t = {} for i, o in ipairs(LuaHelper.GetParticleObjList(fx)) do t[i] = o.Name end return table.concat(t, ',') end)()");

        Assert.Equal("fx,a,a1,b", names);
        Assert.All(systems[..3], s => Assert.True(s.IsPlaying));
        Assert.False(systems[3].IsPlaying);
    }

    [Fact]
    public void GetParticleObjList_gives_an_empty_table_when_every_system_is_inactive_and_nil_for_an_absent_object()
    {
        var root = new SceneObject("fx");
        System(Child("off", root, active: false));
        Set("fx", root);

        // The helper method named System hides the namespace inside this class, so the global::
        // prefix is needed to reach it.
        Assert.Equal(0L, Convert.ToInt64(Eval("#LuaHelper.GetParticleObjList(fx)"), global::System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(true, Eval("LuaHelper.GetParticleObjList(nil) == nil"));
        // The four calls form one chunk and the first error would end it, so 'ok' covers all of
        // them.
        Assert.Equal("ok", Try("LuaHelper.PlayParticle(nil) LuaHelper.StopParticle(nil) LuaHelper.ReplayParticle(nil) LuaHelper.SetParticleSpeed(nil, 1)"));
    }

    [Fact]
    public void Stop_ends_emission_and_lets_particles_live_while_replay_starts_again_from_empty()
    {
        var root = new SceneObject("fx");
        var fx = System(root);
        var child = System(Child("spark", root));
        Set("fx", root);
        _lua.Run("LuaHelper.PlayParticle(fx)");
        fx.Simulate(0.1f);
        child.Simulate(0.1f);

        _lua.Run("LuaHelper.StopParticle(fx)");
        // 0.1 s at 100 per second has left 10 particles. Stopping ends emission but must not
        // remove them.
        Assert.Equal((false, 10), (fx.IsEmitting, fx.ParticleCount));

        _lua.Run("LuaHelper.ReplayParticle(fx)");
        // Replay clears the old particles, so both counts are 0 until time is simulated again, and
        // the child system is restarted along with the root.
        Assert.Equal((true, 0, true, 0), (fx.IsPlaying, fx.ParticleCount, child.IsPlaying, child.ParticleCount));
    }

    [Fact]
    public void SetParticleSpeedIngoreName_skips_systems_with_a_matching_material_but_changes_every_legacy_animation()
    {
        var root = new SceneObject("fx");
        var glow = System(Child("glow", root));
        // The empty first slot must be passed over to reach the second material. 'ui_glow' is only
        // a part of 'fx_ui_glow', so the match is by containment and not by equality.
        glow.SceneObject.AddComponent<ParticleSystemRenderer>().SharedMaterials = [null, MaterialWith("fx_ui_glow")];
        var smoke = System(Child("smoke", root));
        smoke.SceneObject.AddComponent<ParticleSystemRenderer>().SharedMaterial = MaterialWith("smoke");
        // Without a renderer there is no material name to match, so this system is not exempt and
        // its speed changes.
        var bare = System(Child("bare", root));
        // Sits on the very object whose particle system is skipped, to show that the name filter
        // does not protect animations.
        var animation = glow.SceneObject.AddComponent<LegacyAnimation>();
        animation.AddClip(new AnimationClip("spin"), "spin");
        Set("fx", root);

        _lua.Run("LuaHelper.SetParticleSpeedIngoreName(fx, 3, { 'nothing', 'ui_glow' })");

        Assert.Equal((1f, 3f, 3f, 3f), (glow.SimulationSpeed, smoke.SimulationSpeed, bare.SimulationSpeed, animation["spin"]!.Speed));
        // An empty list exempts nothing, so the glow system now changes too; a nil list is an
        // error instead.
        _lua.Run("LuaHelper.SetParticleSpeedIngoreName(fx, 4, {})");
        Assert.Equal(4f, glow.SimulationSpeed);
        Assert.Contains("tIngoreNames is nil", Try("LuaHelper.SetParticleSpeedIngoreName(fx, 1, nil)"), StringComparison.Ordinal);
    }

    // ---- colours ----

    [Fact]
    public void SetActorColorAdd_changes_only_the_second_component_in_the_body_childs_own_materials()
    {
        var figure = new SceneObject("hero");
        var shared = MaterialWith("skin", null, "_CC_LAPE");
        var body = Child("body", figure).AddComponent<MeshRenderer>();
        // The second material's shader has no _CC_LAPE, and the call must not add a value for it.
        body.SharedMaterials = [shared, MaterialWith("plain")];
        var other = Child("other", figure).AddComponent<MeshRenderer>();
        other.SharedMaterial = shared;
        Set("hero", figure);

        _lua.Run("LuaHelper.SetActorColorAdd(hero, 0.75)");

        // Reads the renderer's own materials, not the shared ones. Only the second component
        // changes, from 2 to 0.75.
        Assert.Equal(new Vector4(1f, 0.75f, 3f, 4f), body.Materials[0]!.GetVector(s_ccLape));
        Assert.False(body.Materials[1]!.Values.Contains(s_ccLape));
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), shared.GetVector(s_ccLape)); // the asset and its other holders keep theirs
    }

    [Fact]
    public void SetActorColorAdd_without_a_body_child_changes_nothing_and_an_absent_figure_is_an_error()
    {
        var figure = new SceneObject("hero");
        // This body is a grandchild of the figure. The lookup covers direct children only, so its
        // value stays at the default of 2.
        var deep = Child("body", Child("armour", figure)).AddComponent<MeshRenderer>();
        deep.SharedMaterial = MaterialWith("skin", null, "_CC_LAPE");
        Set("hero", figure);

        _lua.Run("LuaHelper.SetActorColorAdd(hero, 0.5)");

        Assert.Equal(2f, deep.SharedMaterial!.GetVector(s_ccLape).Y);
        Assert.Contains("oFigure is nil", Try("LuaHelper.SetActorColorAdd(nil, 0.5)"), StringComparison.Ordinal);
    }

    [Fact]
    public void SetActorBuffColorAdd_writes_the_named_childrens_own_materials_by_name_or_path_and_skips_missing_ones()
    {
        var figure = new SceneObject("hero");
        var body = Child("body", figure).AddComponent<MeshRenderer>();
        body.SharedMaterial = MaterialWith("skin", null, "_BuffColor");
        var sword = Child("sword", Child("hand", figure)).AddComponent<MeshRenderer>();
        sword.SharedMaterial = MaterialWith("steel", null, "_BuffColor");
        // A child without a renderer. It and 'missing' stand first in the list passed below, so
        // the later entries are written only if skipping one does not end the loop.
        Child("empty", figure);
        Set("hero", figure);

        _lua.Run("LuaHelper.SetActorBuffColorAdd(hero, { 'missing', 'empty', 'body', 'hand/sword' }, 0.1, 0.2, 0.3, 0.4)");

        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), body.Material!.GetVector(s_buff));
        // Reached by the path 'hand/sword', since the sword is not a direct child of the figure.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), sword.Material!.GetVector(s_buff));
        Assert.Contains("childrenName is nil", Try("LuaHelper.SetActorBuffColorAdd(hero, nil, 0, 0, 0, 0)"), StringComparison.Ordinal);
    }

    // ---- layers and culling masks ----

    [Fact]
    public void SetMaskInAllChildren_reaches_inactive_descendants_and_the_model_view_mask_does_not()
    {
        var root = new SceneObject("view");
        var off = Child("off", root, active: false);
        // Lies under an inactive object, so it shows whether a walk goes on below one.
        var below = Child("below", off);
        Set("view", root);

        _lua.Run("LuaHelper.SetMaskInAllChildren(view, 5)");
        Assert.Equal((5, 5, 5), (root.Layer, off.Layer, below.Layer));

        // Works on active objects only: the root moves to layer 8 while the two nodes at and below
        // the inactive child keep layer 5 from the call before.
        _lua.Run("LuaHelper.SetK3DModelViewCullingMask(view, 8)");
        Assert.Equal((8, 5, 5), (root.Layer, off.Layer, below.Layer));
    }

    [Theory]
    [InlineData("LuaHelper.SetK3DModelViewCullingMask(view, 8)", 256)]
    [InlineData("LuaHelper.SetK3DModelViewCullingMaskEx(view, 8, 9)", 768)]
    [InlineData("LuaHelper.SetK3DModelViewCullingMaskEx(view, 8, 8)", 256)]
    [InlineData("LuaHelper.AddMaskInAllChildren(view, 8)", 1 | 256)]
    [InlineData("LuaHelper.AddMaskInAllChildren(view, 0)", 1)] // already there: unchanged
    public void Culling_masks_of_active_cameras_below_follow_the_layer_arithmetic(string call, int expected)
    {
        var root = new SceneObject("view");
        var camera = Child("eye", root).AddComponent<Camera>();
        // The start mask of 1 is layer 0 alone. A layer n stands for the bit 1 << n, so 8 gives
        // 256, and 8 with 9 gives 256 + 512 = 768. Naming 8 twice stays at 256 because the bits
        // are combined by OR. The Set calls replace the mask, while the Add call keeps the 1.
        camera.CullingMask = 1;
        var offCamera = Child("off", root, active: false).AddComponent<Camera>();
        offCamera.CullingMask = 1;
        Set("view", root);

        _lua.Run(call);

        // The camera on the inactive child must keep its mask of 1 in all five cases.
        Assert.Equal((expected, 1), (camera.CullingMask, offCamera.CullingMask));
    }

    [Fact]
    public void Layer_operations_raise_an_absent_object()
    {
        // Unlike the particle functions, which ignore nil, these four raise an error that names
        // the parameter.
        foreach (var call in new[] { "SetMaskInAllChildren(nil, 1)", "AddMaskInAllChildren(nil, 1)", "SetK3DModelViewCullingMask(nil, 1)", "SetK3DModelViewCullingMaskEx(nil, 1, 2)" })
        {
            Assert.Contains("oObject is nil", Try("LuaHelper." + call), StringComparison.Ordinal);
        }
    }

    // ---- quality ----

    [Fact]
    public void Low_then_high_quality_restores_the_shader_but_keeps_the_low_switchs_texture_and_lights_on_the_shared_material()
    {
        var high = new Shader("Hero/High", [new ShaderPass("P", "void main(){}", "void main(){}")]);
        var low = new Shader("Hero/Low", [new ShaderPass("P", "void main(){}", "void main(){}")]);
        var diffuse = new Texture2D("skin", 2, 2);
        var material = new Material(high) { Name = "hero" };
        // The low switch has to carry this texture over to the main texture, which is checked
        // after the call.
        material.SetTexture("sam_diffuse", diffuse);
        var other = new Material(low) { Name = "untouched" };
        var hero = new SceneObject("hero");
        // The empty slot in the middle must be skipped. The last material already uses the low
        // shader, so it does not match the name 'Hero/High' in the first call.
        hero.AddComponent<MeshRenderer>().SharedMaterials = [material, null, other];
        var twin = new SceneObject("twin").AddComponent<MeshRenderer>();
        twin.SharedMaterial = material;
        Set("hero", hero);
        Set("high", high);
        Set("low", low);

        _lua.Run("LuaHelper.ApplyHeroLowQuality(hero, 'Hero/High', low, Color(1, 0, 0, 1), 0.5, Vector4(0, 1, 0, 0), Color(0, 0, 1, 1), 0.25, Vector4(1, 0, 0, 0))");
        Assert.Same(low, twin.SharedMaterial!.Shader); // shared: every holder changes
        Assert.Same(diffuse, material.MainTexture);
        Assert.Equal((Color.Red, 0.5f, new Vector4(0, 1, 0, 0)), (material.GetColor("_Light1Color"), material.GetFloat("_Intensity1"), material.GetVector("_Light1Direction")));
        Assert.Equal((Color.Blue, 0.25f, new Vector4(1, 0, 0, 0)), (material.GetColor("_Light2Color"), material.GetFloat("_Intensity2"), material.GetVector("_Light2Direction")));

        // Selects by the current shader name, so it catches both the material switched before and
        // the one that was low from the start. The texture and light values written by the low
        // switch remain.
        _lua.Run("LuaHelper.ApplyHeroHighQuality(hero, 'Hero/Low', high)");
        Assert.Same(high, material.Shader);
        Assert.Same(high, other.Shader);
        Assert.Same(diffuse, material.MainTexture);
        Assert.Equal(0.5f, material.GetFloat("_Intensity1"));
        Assert.Equal("ok", Try("LuaHelper.ApplyHeroHighQuality(hero, 'hero/low', low)")); // names match exactly, case included
        Assert.Same(high, material.Shader);
    }

    [Fact]
    public void AddAnimationClip_adds_under_the_clips_own_name_and_ignores_an_absent_argument()
    {
        var animation = new SceneObject("hero").AddComponent<LegacyAnimation>();
        var clip = new AnimationClip("wave");
        Set("anim", animation);
        Set("clip", clip);

        // The calls with a nil argument run in the same chunk, so an error in either would fail
        // the test here; the single state below shows that they added nothing.
        _lua.Run("LuaHelper.AddAnimationClip(clip, anim) LuaHelper.AddAnimationClip(nil, anim) LuaHelper.AddAnimationClip(clip, nil)");

        Assert.Same(clip, Assert.Single(animation.States).Clip);
        Assert.Equal("wave", animation.States[0].Name);
    }
}
