/*
 * Calls the LuaHelper animation functions from Lua and checks their effect on the GpuAnimation
 * component in C#. The constructor builds Hero with the component and Plain without it, then
 * stores both as Lua globals that the scripts use. Errors are tested through pcall, so the Lua
 * message itself can be examined.
 */
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using Vestra.Host.Tests.Script;

namespace Vestra.Host.Tests.Effects;

/// <summary>The four GPU-animation operations of LuaHelper, called from Lua on a model found by name.</summary>
public sealed class GpuAnimationFacadeTests : IDisposable
{
    private readonly ScriptFixture _lua = new();
    private readonly GpuAnimation _anim;

    public GpuAnimationFacadeTests()
    {
        var root = new SceneObject("Hero");
        var body = new SceneObject("Body");
        body.SetParent(root, keepWorldPose: false);
        // The stored length of 1.25 s differs on purpose from the 1 s that 30 frames at 30 per
        // second take, so a length worked out from the frames would fail the length test.
        _anim = (GpuAnimation)root.AddComponent(new GpuAnimation
        {
            data = EffectsScene.Data(["Root"], EffectsScene.Clip("walk", 0, 1, frameCount: 30, length: 1.25f)),
        });
        _ = new SceneObject("Plain");
        _lua.Run("hero = SceneObject.Find('Hero'); plain = SceneObject.Find('Plain')");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Play_starts_the_clip_at_speed_1_replacing_a_speed_set_before_it()
    {
        // The speed is set first, so the 1 found afterwards can only come from the play call.
        _lua.Run("LuaHelper.SetGpuAnimationSpeed(hero, 5); LuaHelper.GupSkinActionPlay(hero, 'walk', false)");

        Assert.Equal(1f, _anim.timeSpeed);
        Assert.Equal("walk", _anim.clipName);
        Assert.False(_anim.loopAction);
        Assert.Same(_anim.GetClip("walk"), _anim.clip);
    }

    /// <summary>
    /// The frame is time × speed × 30: 0.5 s at speed 1 gives 15, and speed 0 leaves the clock at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 15)]
    // Twice the rate reaches the end in 0.5 s: the pass that runs past it wraps to frame 0 of the loop.
    [InlineData(2f, 0)]
    public void The_speed_scales_the_clock_and_0_freezes_the_frame(float speed, int expectedFrame)
    {
        _lua.Run("LuaHelper.GupSkinActionPlay(hero, 'walk', true)");
        // Invariant formatting keeps the number valid Lua under cultures that write a decimal
        // comma.
        _lua.Run($"LuaHelper.SetGpuAnimationSpeed(hero, {speed.ToString(System.Globalization.CultureInfo.InvariantCulture)})");

        _anim.Advance(0.5f);

        Assert.Equal(expectedFrame, _anim.frame);
    }

    [Fact]
    public void Clip_lengths_are_the_stored_ones_and_support_is_always_there()
    {
        // A clip name that does not exist gives length 0 and raises no error.
        _lua.Run("length, unknown, supported = LuaHelper.GetClipLength(hero, 'walk'), LuaHelper.GetClipLength(hero, 'fly'), LuaHelper.GupSkinActionSupport()");
        _lua.Run("assert(length == 1.25, tostring(length)); assert(unknown == 0); assert(supported == true)");
    }

    [Fact]
    public void Scripts_reach_the_component_itself_by_its_type_name()
    {
        // Play comes first because starting a clip sets the speed and would overwrite 0.5.
        _lua.Run("local anim = hero:GetComponent('GpuAnimation'); anim:Play('walk', true); anim:setAnimationSpeed(0.5)");
        _lua.Run("assert(hero:GetComponent('GpuAnimation').clipName == 'walk')");

        Assert.Equal(0.5f, _anim.timeSpeed);
    }

    [Theory]
    [InlineData("LuaHelper.GupSkinActionPlay(plain, 'walk', true)", "'Plain' has no GpuAnimation")]
    [InlineData("LuaHelper.GetClipLength(nil, 'walk')", "the object is nil")]
    [InlineData("LuaHelper.SetGpuAnimationSpeed(plain, 2)", "'Plain' has no GpuAnimation")]
    public void An_object_without_the_component_raises_a_lua_error_naming_it(string call, string expected)
    {
        _lua.Run($"ok, message = pcall(function() {call} end)");
        // The final true makes string.find search for plain text, so no character of the expected
        // message is read as a pattern.
        _lua.Run($"assert(not ok); assert(string.find(message, \"{expected}\", 1, true), message)");
        // Hero's speed is still its initial 0, so the failed call changed no other model.
        Assert.Equal(0f, _anim.timeSpeed);
    }
}
