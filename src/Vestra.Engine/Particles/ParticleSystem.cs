using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Particles;

/// <summary>
/// Emits and simulates particles by its <see cref="Settings"/>; a <see cref="ParticleSystemRenderer"/> on
/// the same object draws them. Playback: <see cref="Play"/> starts a cycle (or resumes a pause),
/// <see cref="Stop"/> ends emission while the particles already out live on, <see cref="Clear"/> removes
/// them; "with children" applies the same to the systems on active objects below. A system that does not
/// loop stops by itself once its cycle is over and its last particle has died. Simulated in the frame's
/// animation phase while enabled; all buffers are made when the settings are set, so steady frames
/// allocate nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Units per second² of gravity at a modifier of 1.</summary>
    public const float StandardGravity = 9.81f;

    // Cycles of a looping system emitted in one step at most: after a long stall, or at a huge speed, only the last ones.
    private const int MaxCyclesPerStep = 16;

    [ThreadStatic]
    private static List<ParticleSystem>? t_family;

    private ParticleSystemSettings _settings = new();
    private Particle[] _particles = [];
    private int _count;
    private PlayState _state = PlayState.Stopped;
    private float _time;
    private float _emitCarry;
    private bool _cycleStart;
    private ParticleRandom _random;

    public ParticleSystem()
    {
        ApplySettings();
    }

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>
    /// The settings (shared, read-only while in use). New settings start over: the particles go, the
    /// simulation speed is theirs, and the system plays at once if they play on awake and it is enabled.
    /// </summary>
    public ParticleSystemSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            _settings = value;
            ApplySettings();
            _state = PlayState.Stopped;
            if (value.PlayOnAwake && IsActiveAndEnabled)
            {
                PlayOne();
            }
        }
    }

    /// <summary>This system's time factor (from the settings until set); 0 freezes it.</summary>
    public float SimulationSpeed { get; set; }

    public bool IsPlaying => _state == PlayState.Playing;

    public bool IsPaused => _state == PlayState.Paused;

    public bool IsStopped => _state == PlayState.Stopped;

    public bool IsEmitting => _state == PlayState.Playing && (_settings.Looping || _time < _settings.Duration);

    /// <summary>Stopped with no particle left: nothing more will show until it plays again.</summary>
    public bool IsFinished => _state == PlayState.Stopped && _count == 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The living particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts playing (from a new cycle unless paused); with children the systems below too.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Family(withChildren))
        {
            s.PlayOne();
        }
    }

    /// <summary>Ends emission; with <see cref="ParticleSystemStopBehavior.StopEmitting"/> the particles out live on.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var s in Family(withChildren))
        {
            s._state = PlayState.Stopped;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            {
                s._count = 0;
            }
        }
    }

    /// <summary>Removes every particle; playback carries on as it was.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Family(withChildren))
        {
            s._count = 0;
        }
    }

    /// <summary>Freezes time and particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var s in Family(withChildren))
        {
            if (s._state == PlayState.Playing)
            {
                s._state = PlayState.Paused;
            }
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        var origin = SceneObject.LocalToWorld;
        var rotation = SceneObject.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            EmitOne(origin, rotation);
        }
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds of game time (scaled by <see cref="SimulationSpeed"/>).</summary>
    public void Simulate(float deltaTime)
    {
        if (_state == PlayState.Paused)
        {
            return;
        }

        float dt = deltaTime * SimulationSpeed;
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        Age(dt);
        if (_state == PlayState.Playing)
        {
            Advance(dt);
        }
    }

    protected internal override void OnEnabled()
    {
        ParticleSimulation.For(Runtime).Add(this);

        if (_settings.PlayOnAwake)
        {
            PlayOne();
        }
    }

    protected internal override void OnDisabled()
    {
        ParticleSimulation.For(Runtime).Remove(this);

        _state = PlayState.Stopped;
        _count = 0;
    }

    protected internal override Component CloneForInstantiate()
    {
        var copy = (ParticleSystem)base.CloneForInstantiate();
        copy._particles = new Particle[_particles.Length];
        copy._count = 0;
        copy._state = PlayState.Stopped;
        copy.ReseedRandom();
        return copy;
    }

    private void ApplySettings()
    {
        if (_particles.Length != _settings.MaxParticles)
        {
            _particles = new Particle[_settings.MaxParticles];
        }

        _count = 0;
        SimulationSpeed = _settings.SimulationSpeed;
        ReseedRandom();
    }

    private void ReseedRandom() => _random = new ParticleRandom(_settings.RandomSeed != 0 ? _settings.RandomSeed : (uint)Random.Shared.Next(1, int.MaxValue));

    private void PlayOne()
    {
        if (_state == PlayState.Paused)
        {
            _state = PlayState.Playing;
            return;
        }

        if (_state == PlayState.Playing)
        {
            return;
        }

        _state = PlayState.Playing;
        _time = 0f;
        _emitCarry = 0f;
        _cycleStart = true;
    }

    private void Age(float dt)
    {
        var settings = _settings;
        var gravity = new Vector3(0f, -StandardGravity * settings.GravityModifier * dt, 0f);
        if (settings.SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
        {
            // Gravity pulls down in the world, whatever way the object is turned.
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(SceneObject.Rotation));
        }

        var particles = _particles;
        for (int i = 0; i < _count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--_count];
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Advance(float dt)
    {
        var settings = _settings;
        float duration = settings.Duration;
        var origin = SceneObject.LocalToWorld;
        var rotation = SceneObject.Rotation;
        float from = _time;
        float to = from + dt;
        if (settings.Looping && (double)to - from > MaxCyclesPerStep * (double)duration)
        {
            // Subtracting a cycle at a time from a step thousands of cycles long would never end once the
            // cycle is below the step's precision.
            from = 0f;
            to = (float)(((double)to % duration) + ((MaxCyclesPerStep - 1) * (double)duration));
            _cycleStart = true;
        }

        // Cycle by cycle, so that bursts fire once in every cycle passed and rate emission stops at a cycle's end.
        while (true)
        {
            float end = Math.Min(to, duration);
            if (from < duration)
            {
                EmitSpan(from, end, origin, rotation);
            }

            if (to < duration || !settings.Looping)
            {
                break;
            }

            to -= duration;
            from = 0f;
            _cycleStart = true;
            if (to < 0f)
            {
                break;
            }
        }

        _time = settings.Looping ? to : Math.Min(to, duration);
        if (!settings.Looping && _time >= duration && _count == 0)
        {
            _state = PlayState.Stopped;
        }
    }

    // Emission over [from, to] of one cycle: bursts whose time lies in it (at `from` itself only at a cycle's start) and the rate.
    private void EmitSpan(float from, float to, in Matrix4x4 origin, Quaternion rotation)
    {
        bool includeFrom = _cycleStart;
        _cycleStart = false;
        var bursts = _settings.Bursts;
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if ((burst.Time > from && burst.Time <= to) || (includeFrom && burst.Time == from))
            {
                for (int i = 0; i < burst.Count && _count < _particles.Length; i++)
                {
                    EmitOne(origin, rotation);
                }
            }
        }

        _emitCarry += _settings.RateOverTime * (to - from);
        // A hair of slack so that 10 a second over ten steps of 0.1 s makes 10, not 9 and a rounding error.
        int whole = (int)(_emitCarry + 1e-4f);
        _emitCarry -= whole;
        for (int i = 0; i < whole && _count < _particles.Length; i++)
        {
            EmitOne(origin, rotation);
        }
    }

    private void EmitOne(in Matrix4x4 origin, Quaternion rotation)
    {
        var s = _settings;
        Vector3 position;
        Vector3 direction;
        if (s.Shape == ParticleShape.Sphere)
        {
            direction = RandomDirection();
            position = direction * (s.ShapeRadius * MathF.Cbrt(_random.Next()));
        }
        else
        {
            float angle = _random.Next() * MathF.Tau;
            float r = s.ShapeRadius * MathF.Sqrt(_random.Next());
            var (sin, cos) = MathF.SinCos(angle);
            position = new Vector3(cos * r, 0f, sin * r);
            float spread = s.ShapeAngle * (MathF.PI / 180f) * MathF.Sqrt(_random.Next());
            var (ss, sc) = MathF.SinCos(spread);
            direction = new Vector3(cos * ss, sc, sin * ss);
        }

        float speed = s.StartSpeed.Lerp(_random.Next());
        if (s.SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Vector3.Transform(position, origin);
            direction = Vector3.Transform(direction, rotation);
        }

        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            Age = 0f,
            Lifetime = s.StartLifetime.Lerp(_random.Next()),
            StartSize = s.StartSize.Lerp(_random.Next()),
            StartColor = s.StartColor,
        };
    }

    private Vector3 RandomDirection()
    {
        float z = (_random.Next() * 2f) - 1f;
        float a = _random.Next() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        var (sin, cos) = MathF.SinCos(a);
        return new Vector3(r * cos, r * sin, z);
    }

    // This system and, with children, those on active objects below it, in walk order. The list is reused: callers do not nest.
    private List<ParticleSystem> Family(bool withChildren)
    {
        var family = t_family ??= [];
        family.Clear();
        if (withChildren && SceneObject is not null)
        {
            SceneObject.GetComponentsInChildren(family);
            if (!family.Contains(this))
            {
                family.Insert(0, this);
            }
        }
        else
        {
            family.Add(this);
        }

        return family;
    }
}
