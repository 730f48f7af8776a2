/*
 * Checks how a ParticleSystem plays over time and what its renderer draws. Most tests run a
 * TestEngine at 10 frames a second, so a frame is a step of 0.1 s and the expected particle counts
 * follow from rate, lifetime and elapsed frames. The Settings helper builds an emitter with fixed
 * values, System attaches it to an object, and the test then calls Play before it runs frames. The
 * last two tests use a HeadlessRuntime with a camera instead, because they read the mesh and the
 * draws that a rendered frame leaves behind.
 */
using System.Numerics;
using Vestra.Engine.Animation;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Particles;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Tests.Rendering;

namespace Vestra.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The defaults fit a step of 0.1 s: a rate of 10 gives one particle a frame, and a lifetime of
    /// 0.55 s ends between two frames, so no death falls on a frame boundary where rounding would
    /// decide it. PlayOnAwake is off, so a system stays stopped until the test plays it, and the
    /// fixed seed keeps random values the same from run to run. Changing a default shifts the
    /// counts in the tests that rely on it.
    /// </summary>
    private static ParticleSystemSettings Settings(float rate = 10f, bool looping = true, float duration = 1f, float lifetime = 0.55f, params ParticleBurst[] bursts) => new()
    {
        RateOverTime = rate,
        Looping = looping,
        Duration = duration,
        StartLifetime = new ValueRange(lifetime),
        Bursts = bursts,
        MaxParticles = 100,
        PlayOnAwake = false,
        RandomSeed = 7,
    };

    /// <summary>
    /// Creates the object under the given parent, or without one when parent is null, and assigns
    /// the settings before the system is handed out, so a test never plays it with default
    /// settings.
    /// </summary>
    private static ParticleSystem System(TestEngine engine, ParticleSystemSettings settings, SceneObject? parent = null, string name = "fx")
    {
        var system = engine.Object(name, parent).AddComponent<ParticleSystem>();
        system.Settings = settings;
        return system;
    }

    [Fact]
    public void Playing_emits_at_the_rate_stop_lets_the_particles_live_out_and_clear_removes_them()
    {
        using var engine = new TestEngine(targetFrameRate: 10);
        var fx = System(engine, Settings());
        Assert.True(fx.IsStopped);

        fx.Play();
        engine.Frames(5);
        // Five frames of 0.1 s at 10 a second make 5 particles, and at 0.5 s the first has not yet
        // reached its 0.55 s.
        Assert.Equal((true, true, 5), (fx.IsPlaying, fx.IsEmitting, fx.ParticleCount));

        fx.Stop();
        engine.Frames(1);
        Assert.Equal((false, false, true), (fx.IsPlaying, fx.IsEmitting, fx.IsStopped));
        Assert.InRange(fx.ParticleCount, 1, 5); // the oldest has died, none was born
        // IsStopped and IsFinished differ here: a stopped system is finished only once its last
        // particle is gone.
        Assert.False(fx.IsFinished);

        // Another 0.6 s is longer than the whole lifetime of 0.55 s, so even the youngest particle
        // has died by then.
        engine.Frames(6);
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsFinished);

        fx.Play();
        engine.Frames(3);
        fx.Clear();
        // Clear empties the system but leaves it playing, unlike Stop.
        Assert.Equal((0, true), (fx.ParticleCount, fx.IsPlaying));
    }

    /// <summary>
    /// With a rate of 0 and a lifetime of 10 s, particles come from the bursts alone and none dies,
    /// so the count is the total emitted so far.
    /// </summary>
    [Fact]
    public void Bursts_fire_once_per_cycle_including_one_at_the_cycles_start()
    {
        using var engine = new TestEngine(targetFrameRate: 10);
        var fx = System(engine, Settings(rate: 0f, lifetime: 10f, bursts: [new ParticleBurst(0f, 3), new ParticleBurst(0.5f, 2)]));

        fx.Play();
        engine.Frames(1);
        Assert.Equal(3, fx.ParticleCount);
        // These frames carry the time from 0.1 s to 0.6 s and cross the burst at 0.5 s once: 3 + 2
        // = 5.
        engine.Frames(5);
        Assert.Equal(5, fx.ParticleCount);
        engine.Frames(5); // past 1 s: the next cycle starts with its burst
        Assert.Equal(8, fx.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_duration_and_stops_once_its_last_particle_died()
    {
        using var engine = new TestEngine(targetFrameRate: 10);
        // Emission ends at 0.3 s, after three frames, while a particle lives 0.25 s. The system
        // therefore has a stretch in which it no longer emits but still counts as playing.
        var fx = System(engine, Settings(looping: false, duration: 0.3f, lifetime: 0.25f));

        fx.Play();
        engine.Frames(3);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);

        // 0.4 s more outlasts the 0.25 s of a particle born at the very end of the emission.
        engine.Frames(4);
        Assert.True(fx.IsFinished);
    }

    [Fact]
    public void Simulation_speed_scales_time_pause_freezes_it_and_play_resumes()
    {
        using var engine = new TestEngine(targetFrameRate: 10);
        var fx = System(engine, Settings(rate: 10f, lifetime: 10f));
        fx.SimulationSpeed = 2f;
        fx.Play();

        // Two frames of 0.1 s at double speed are 0.4 s of simulated time, which at 10 a second
        // gives 4 particles. The lifetime of 10 s keeps deaths out of the count.
        engine.Frames(2);
        Assert.Equal(4, fx.ParticleCount);

        fx.Pause();
        engine.Frames(3);
        Assert.Equal((4, true), (fx.ParticleCount, fx.IsPaused));

        fx.Play();
        // A speed of 0 freezes the count just as a pause does, but the system still reports that
        // it is playing.
        fx.SimulationSpeed = 0f;
        engine.Frames(3);
        Assert.Equal((4, true), (fx.ParticleCount, fx.IsPlaying));
    }

    [Fact]
    public void Child_systems_on_active_objects_follow_their_parents_playback()
    {
        using var engine = new TestEngine(targetFrameRate: 10);
        var parent = System(engine, Settings());
        var child = System(engine, Settings(), parent.SceneObject, "spark");
        var hidden = System(engine, Settings(), parent.SceneObject, "hidden");
        // Deactivated before the parent plays, so that Play has to pass over this child.
        hidden.SceneObject.SetActive(false);

        parent.Play();
        Assert.True(child.IsPlaying);
        Assert.False(hidden.IsPlaying);

        engine.Frames(2);
        parent.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal((0, false), (child.ParticleCount, child.IsPlaying));

        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void The_cap_on_particles_holds_and_gravity_pulls_them_down()
    {
        using var engine = new TestEngine(targetFrameRate: 10);
        var settings = Settings(rate: 1000f, lifetime: 10f);
        // Without start speed or a shape radius, particles are born at rest at the origin, so a
        // negative velocity or height can come from gravity alone.
        settings.StartSpeed = new ValueRange(0f);
        settings.ShapeRadius = 0f;
        settings.GravityModifier = 1f;
        settings.MaxParticles = 20;
        var fx = System(engine, settings);
        fx.Play();

        // A rate of 1000 asks for 100 particles in the first frame already, so the cap of 20 is
        // reached at once and the particles have later frames in which to fall.
        engine.Frames(3);

        Assert.Equal(20, fx.ParticleCount);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 0f && p.Position.Y < 0f));
    }

    /// <summary>
    /// A step that walked through its cycles one by one would not end in useful time: with a
    /// duration of 1e-10 s, a step of 0.1 s spans a thousand million cycles, each with a burst at
    /// its start.
    /// </summary>
    [Theory]
    [InlineData(1e-10f, 1f)] // a cycle far below a frame's precision
    [InlineData(1f, 1e30f)] // a speed that makes a frame ten thousand trillion trillion cycles
    [InlineData(1f, float.PositiveInfinity)]
    public async Task A_looping_step_of_countless_cycles_ends_and_keeps_emitting(float duration, float speed)
    {
        using var engine = new TestEngine(targetFrameRate: 10);
        var fx = System(engine, Settings(rate: 100f, duration: duration, lifetime: 1e30f, bursts: new ParticleBurst(0f, 1)));
        fx.Play();
        fx.SimulationSpeed = speed;

        // Simulate runs on another thread under a time limit, so an endless loop fails the test
        // with a timeout instead of hanging the run.
        await Task.Run(() => fx.Simulate(0.1f)).WaitAsync(TimeSpan.FromSeconds(10));
        // A second step at normal speed shows that the huge one left a clock the system can go on
        // from.
        fx.SimulationSpeed = 1f;
        await Task.Run(() => fx.Simulate(0.1f)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(fx.IsPlaying);
        Assert.InRange(fx.ParticleCount, 1, 100);
    }

    [Fact]
    public void Settings_out_of_range_are_refused_naming_the_value()
    {
        using var engine = new TestEngine();
        var fx = engine.Object("fx").AddComponent<ParticleSystem>();

        var error = Assert.Throws<InvalidDataException>(() => fx.Settings = new ParticleSystemSettings("bad") { MaxParticles = -1 });

        // The comparison is case-sensitive: the message must spell the setting with a small first
        // letter, unlike the property.
        Assert.Contains("maxParticles", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Size_and_colour_follow_the_particles_age()
    {
        using var h = new HeadlessRuntime();
        h.Runtime.Time.TargetFrameRate = 10;
        h.AddCamera().SceneObject.Position = new Vector3(0f, 0f, -10f);
        var obj = new SceneObject("fx");
        var fx = obj.AddComponent<ParticleSystem>();
        var settings = Settings(rate: 0f, lifetime: 1f, bursts: [new ParticleBurst(0f, 1)]);
        settings.StartSpeed = new ValueRange(0f);
        settings.ShapeRadius = 0f;
        settings.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        // Halfway from white to a red with no alpha is (1, 0.5, 0.5, 0.5), and 0.5 × 255 = 127.5
        // is stored as 128. Red stays at 255 because both ends have it in full.
        settings.ColorOverLifetime = new ColorGradient((0f, Color.White), (1f, new Color(1f, 0f, 0f, 0f)));
        fx.Settings = settings;
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(ParticleShaders.AlphaBlended)!);
        fx.Play();

        for (int i = 0; i < 6; i++)
        {
            h.Runtime.RunFrame(); // emitted in the first, 0.5 s old after the sixth
        }

        var mesh = renderer.Mesh!;
        Assert.Equal(0.5f, mesh.Vertices[2].X - mesh.Vertices[0].X, 3); // a side of 1 × (1 − 0.5)
        var c = mesh.Colors![0];
        Assert.Equal((255, 128, 128, 128), ((int)c.R, (int)c.G, (int)c.B, (int)c.A));
    }

    [Fact]
    public void Each_system_is_one_draw_of_camera_facing_quads_with_its_renderers_material()
    {
        using var h = new HeadlessRuntime();
        var camera = h.AddCamera();
        camera.SceneObject.Position = new Vector3(0f, 0f, -10f);
        var material = new Material(Shader.Find(ParticleShaders.Additive)!);
        var systems = new List<ParticleSystem>();
        // The systems share one material and still have to come out as three draws, one for each
        // system.
        for (int i = 0; i < 3; i++)
        {
            var obj = new SceneObject("fx" + i) { LocalPosition = new Vector3(i, 0f, 0f) };
            var fx = obj.AddComponent<ParticleSystem>();
            fx.Settings = Settings(rate: 50f, lifetime: 10f);
            obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
            fx.Play();
            systems.Add(fx);
        }

        h.Runtime.RunFrame();
        h.Runtime.RunFrame();

        var draws = h.LastFrame.Draws.ToArray();
        Assert.Equal(3, draws.Length);
        Assert.All(draws, d => Assert.Same(material, d.Material));
        var mesh = systems[0].GetComponent<ParticleSystemRenderer>()!.Mesh!;
        var quad = mesh.Vertices.AsSpan(0, 4).ToArray();
        // The camera looks along +z: a quad faces it when its corners differ in x and y only.
        Assert.All(quad, v => Assert.Equal(quad[0].Z, v.Z, 4));
        Assert.NotEqual(quad[0], quad[2]);
    }
}
