/*
 * Drives the animation and particle bindings from Lua and checks the result on the C# objects.
 * Each test puts engine objects into Lua globals, runs a script that acts on them, and steps the
 * runtime by frames to let time pass.
 */
using Vestra.Engine.Animation;
using Vestra.Engine.Particles;
using Vestra.Engine.Scene;

namespace Vestra.Host.Tests.Script;

/// <summary>The animation and particle types as scripts use them: a controller built from Lua, parameters, playback states.</summary>
public sealed class AnimationBindingTests : IDisposable
{
    private readonly ScriptFixture _lua = new();

    /// <summary>
    /// At ten frames a second a frame lasts 0.1 seconds, and the frame and particle counts below
    /// depend on it.
    /// </summary>
    public AnimationBindingTests() => _lua.Runtime.Time.TargetFrameRate = 10;

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_controller_built_from_lua_plays_its_states_through_a_trigger_and_an_exit_time()
    {
        var hero = new SceneObject("hero");
        var animator = hero.AddComponent<Animator>();
        _lua.Svr.SetValue("animator", animator);
        _lua.Svr.SetValue("idle", new AnimationClip("idle") { Length = 1f, WrapMode = WrapMode.Loop });
        _lua.Svr.SetValue("wave", new AnimationClip("wave") { Length = 0.3f });

        _lua.Run("""
            local c = AnimatorController("hero")
            c:AddParameter("wave", AnimatorController.Trigger)
            local i = c:AddState("Idle", idle)
            local w = c:AddState("Wave", wave)
            c:AddTriggerTransition(i, w, "wave", 0)
            c:AddExitTransition(w, i, 1, 0)
            animator.RuntimeAnimatorController = c
            animator:SetTrigger("wave")
            """);
        _lua.Runtime.RunFrame();
        Assert.Equal("Wave", animator.CurrentStateName);

        // The wave lasts 0.3 seconds, about three frames, so four are enough to reach its exit and
        // return to Idle.
        for (int i = 0; i < 4; i++)
        {
            _lua.Runtime.RunFrame();
        }

        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(2, animator.RuntimeAnimatorController!.AnimationClips.Length);
        // An unknown parameter makes the script fail and log its message; the exception does not
        // reach C#.
        Assert.False(_lua.Svr.DoString("animator:SetBool('missing', true)"));
        Assert.Contains(_lua.LogSink.Messages, m => m.Contains("no parameter 'missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_particle_system_plays_stops_and_clears_from_lua()
    {
        var fx = new SceneObject("fx").AddComponent<ParticleSystem>();
        fx.Settings = new ParticleSystemSettings { PlayOnAwake = false, RateOverTime = 100f, StartLifetime = new ValueRange(5f) };
        _lua.Svr.SetValue("fx", fx);

        _lua.Run("fx:Play()");
        _lua.Runtime.RunFrame();
        // The count is read before Clear in the same script, so it still shows the emitted
        // particles.
        _lua.Run("fx:Stop() stopped, count = fx.IsStopped, fx.ParticleCount fx:Clear()");

        Assert.Equal(true, _lua.Svr.GetValue("stopped"));
        // One frame at 100 particles a second emits 100 × 0.1 = 10, and a lifetime of 5 seconds
        // lets none expire.
        Assert.Equal(10L, Convert.ToInt64(_lua.Svr.GetValue("count"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, fx.ParticleCount);
    }
}
