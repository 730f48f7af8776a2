/*
 * Tests that times registered on a clip come back as texts to the callback a script has set. The
 * constructor builds one controller with two looping clips of one second, which the test's
 * characters share, and defines the Lua table got and the function Heard. A test makes characters,
 * registers times from C# or Lua, steps frames of 0.05 s, and reads what the callbacks collected
 * in got. Events are stored on the clip and not on the listener, which is why a clip's Events list
 * is checked as well.
 */
using System.Globalization;
using Vestra.Engine.Animation;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using Vestra.Host.Tests.Script;

namespace Vestra.Host.Tests.Effects;

/// <summary>The animation event relay as scripts use it: registered from Lua, heard through uEvetListener.</summary>
// Alone: the 300,000-event registration is held to a time bound that the other tests' load and collections could break.
[Collection(ProcessWideState.Name)]
public sealed class AnimationEventListenerTests : IDisposable
{
    private readonly ScriptFixture _lua = new();
    private readonly AnimationClip _attack = new("attack") { Length = 1f, WrapMode = WrapMode.Loop };
    private readonly AnimationClip _idle = new("idle") { Length = 1f, WrapMode = WrapMode.Loop };
    private readonly AnimatorController _controller = new("hero");

    public AnimationEventListenerTests()
    {
        // At 20 frames a second a frame is 0.05 s, and the frame counts in the tests are worked
        // out from that.
        _lua.Runtime.Time.TargetFrameRate = 20;
        // No test picks a state, yet the tests expect events from the attack clip, so it has to be
        // the state the animator starts in.
        _controller.AddState("Attack", _attack);
        _controller.AddState("Idle", _idle);
        _lua.Run("got = {} function Heard() return table.concat(got, ' ') end");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Also sets the object as a Lua global under its own name, so a script can write
    /// hero:GetComponent. Passing false for animator gives a listener with no Animator beside it.
    /// </summary>
    private SceneObject Character(string name, bool animator = true)
    {
        var obj = new SceneObject(name);
        if (animator)
        {
            obj.AddComponent<Animator>().RuntimeAnimatorController = _controller;
        }

        obj.AddComponent<AnimationEventListener>();
        _lua.Svr.SetValue(name, obj);
        return obj;
    }

    /// <summary>
    /// Joins the collected texts with spaces in the order they arrived; with nothing collected the
    /// result is an empty string.
    /// </summary>
    private string Heard()
    {
        using var f = _lua.Svr.GetFunction("Heard")!;
        return (string)f.CallWithResults([])!;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _lua.Runtime.RunFrame();
        }
    }

    [Fact]
    public void Registered_times_arrive_as_clip_and_time_texts_in_the_invariant_culture_as_the_animator_passes_them()
    {
        Character("hero");
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting with the current culture would give
        // "attack:0,25". The finally block puts the old culture back even when an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            _lua.Run("""
                local l = hero:GetComponent('AnimationEventListener')
                l.uEvetListener = function(text) got[#got + 1] = text end
                l:AddEventListener('attack', { 0.25, 0.5 })
                """);

            Assert.Equal(["attack:0.25", "attack:0.50"], _attack.Events.Select(e => e.StringParameter));
            Assert.All(_attack.Events, e => Assert.Equal(AnimationEventListener.CallbackName, e.FunctionName));
            Frames(6); // 0.3 s
            Assert.Equal("attack:0.25", Heard());
            Frames(5); // 0.55 s
            Assert.Equal("attack:0.25 attack:0.50", Heard());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The second call for "attack" is ignored, so 0.25 stays, and a name without a clip does
    /// nothing. UnSubscription also removes the footstep authored on the idle clip, which was never
    /// registered through the listener. After it, "attack" can be registered anew.
    /// </summary>
    [Fact]
    public void The_first_registration_for_a_clip_wins_until_UnSubscription_clears_every_event()
    {
        var hero = Character("hero");
        _idle.AddEvent(new AnimationEvent("Footstep", 0.1f)); // authored on the clip
        var listener = hero.GetComponent<AnimationEventListener>()!;

        listener.AddEventListener("attack", [0.25f]);
        listener.AddEventListener("attack", [0.75f]);
        listener.AddEventListener("nothing", [0.1f]);
        Assert.Equal([0.25f], _attack.Events.Select(e => e.Time));

        listener.UnSubscription();
        Assert.Empty(_attack.Events);
        Assert.Empty(_idle.Events);

        listener.AddEventListener("attack", [0.75f]);
        Assert.Equal([0.75f], _attack.Events.Select(e => e.Time));
    }

    [Fact]
    public void Events_live_on_the_shared_clip_so_every_character_playing_it_hears_them()
    {
        Character("hero");
        Character("twin");
        // Only hero registers the time, but both have a callback. Lua makes a new who for each
        // turn of the loop, so each callback keeps its own character's name. Three frames reach
        // 0.15 s, past the event at 0.1.
        _lua.Run("""
            for _, who in ipairs({ 'hero', 'twin' }) do
                local l = _G[who]:GetComponent('AnimationEventListener')
                l.uEvetListener = function(text) got[#got + 1] = who .. '=' .. text end
            end
            hero:GetComponent('AnimationEventListener'):AddEventListener('attack', { 0.1 })
            """);

        Frames(3);

        Assert.Equal("hero=attack:0.10 twin=attack:0.10", Heard());
    }

    [Fact]
    public async Task Many_times_listed_backwards_register_in_a_moment_and_are_kept_in_time_order()
    {
        var hero = Character("hero");
        var listener = hero.GetComponent<AnimationEventListener>()!;
        // Times fall from 1 towards 0, the worst order for a list kept sorted by inserting one at
        // a time: each would go in at the front and move all the others, some 45 billion moves in
        // total.
        var times = Enumerable.Range(0, 300_000).Select(i => 1f - (i / 300_000f)).ToArray();

        // The registration runs on another thread so that WaitAsync can fail the test after 10
        // seconds instead of waiting for a slow one to end.
        await Task.Run(() => listener.AddEventListener("attack", times)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(300_000, _attack.Events.Count);
        Assert.True(_attack.Events.Zip(_attack.Events.Skip(1)).All(p => p.First.Time <= p.Second.Time));
    }

    /// <summary>
    /// The event at 0.01 s falls within the first frame, and uEvetListener was never set. The event
    /// must be dropped without a script error.
    /// </summary>
    [Fact]
    public void Without_a_callback_events_arrive_and_are_dropped()
    {
        var hero = Character("hero");
        hero.GetComponent<AnimationEventListener>()!.AddEventListener("attack", [0.01f]);

        Frames(3);

        Assert.Empty(_lua.Errors);
        Assert.Equal(string.Empty, Heard());
    }

    [Fact]
    public void Registering_without_an_animator_and_unsubscribing_before_registering_are_errors_and_the_listener_cannot_be_read()
    {
        var lone = Character("lone", animator: false);
        Character("hero");
        var listener = lone.GetComponent<AnimationEventListener>()!;

        // From C# the failure is an exception, while the same kind of failure inside a script
        // makes DoString return false and goes to the log.
        Assert.Throws<InvalidOperationException>(() => listener.UnSubscription());
        Assert.False(_lua.Svr.DoString("lone:GetComponent('AnimationEventListener'):AddEventListener('attack', { 0.1 })"));
        // Uses hero, which has an Animator, so the failure can only come from reading
        // uEvetListener, which scripts may set but not get.
        Assert.False(_lua.Svr.DoString("local x = hero:GetComponent('AnimationEventListener').uEvetListener"));
        Assert.Contains(_lua.LogSink.Messages, m => m.Contains("has no Animator", StringComparison.Ordinal));
    }
}
