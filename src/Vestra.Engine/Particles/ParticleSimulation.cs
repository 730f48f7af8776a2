using Vestra.Engine.Animation;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Particles;

/// <summary>
/// The frame's particle step, run in the animation phase after the animations (so systems on animated
/// objects emit from where the pose put them): every enabled system is simulated once, in the order they
/// were enabled. Systems enabled during the step start with the next frame; systems disabled during it
/// are skipped.
/// </summary>
public sealed class ParticleSimulation : IFrameAnimator
{
    private readonly List<ParticleSystem?> _systems = [];
    private bool _stepping;
    private bool _holes;

    /// <summary>The runtime's particle step, added to its animators (after the animation system) when first asked for.</summary>
    public static ParticleSimulation For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var a in runtime.Animators)
        {
            if (a is ParticleSimulation existing)
            {
                return existing;
            }
        }

        AnimationSystem.For(runtime);
        var created = new ParticleSimulation();
        runtime.Animators.Add(created);
        return created;
    }

    public int SystemCount
    {
        get
        {
            int count = 0;
            foreach (var s in _systems)
            {
                count += s is null ? 0 : 1;
            }

            return count;
        }
    }

    internal void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    internal void Remove(ParticleSystem system)
    {
        int at = _systems.IndexOf(system);
        if (at < 0)
        {
            return;
        }

        if (_stepping)
        {
            _systems[at] = null;
            _holes = true;
        }
        else
        {
            _systems.RemoveAt(at);
        }
    }

    public void Animate(float deltaTime)
    {
        _stepping = true;
        try
        {
            for (int i = 0, n = _systems.Count; i < n; i++)
            {
                var system = _systems[i];
                if (system is null)
                {
                    continue;
                }

                try
                {
                    system.Simulate(deltaTime);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Log.Error("Particle system on '" + system.Name + "' failed: " + ex.Message);
                }
            }
        }
        finally
        {
            _stepping = false;
            if (_holes)
            {
                _systems.RemoveAll(static s => s is null);
                _holes = false;
            }
        }
    }
}
