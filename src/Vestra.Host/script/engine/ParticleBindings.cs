/*
 * Lets scripts control particle systems and inspect their state and settings. The system entry
 * carries the working members, the settings entry describes the object returned by its Settings
 * property, and the renderer entry only makes that type known by name.
 */
using Vestra.Engine.Particles;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>"ParticleSystem" (playback, state, speed) and "ParticleSystemRenderer". "With children" is the default, as in C#.</summary>
internal static class ParticleBindings
{
    /// <summary>
    /// The playback flags, particle count and time are read-only, so scripts change state through
    /// the methods. Overloads share one Lua name and differ in argument count: Stop() leaves both
    /// choices to the engine, Stop(true) sets withChildren, and a third form adds the stop
    /// behaviour. Pause has only the form without arguments.
    /// </summary>
    public static void RegisterParticleSystem(nint L) =>
        LuaSvr.FromState(L).RegisterType<ParticleSystem>("ParticleSystem", t => t
            .Property("IsPlaying", p => p.IsPlaying)
            .Property("IsEmitting", p => p.IsEmitting)
            .Property("IsPaused", p => p.IsPaused)
            .Property("IsStopped", p => p.IsStopped)
            .Property("IsFinished", p => p.IsFinished)
            .Property("ParticleCount", p => p.ParticleCount)
            .Property("Time", p => p.Time)
            .Property("SimulationSpeed", p => p.SimulationSpeed, (p, v) => p.SimulationSpeed = v)
            .Property("Settings", p => p.Settings, (p, v) => p.Settings = v)
            .Method("Play", (ParticleSystem p) => p.Play())
            .Method("Play", (ParticleSystem p, bool withChildren) => p.Play(withChildren))
            .Method("Stop", (ParticleSystem p) => p.Stop())
            .Method("Stop", (ParticleSystem p, bool withChildren) => p.Stop(withChildren))
            .Method("Stop", (ParticleSystem p, bool withChildren, ParticleSystemStopBehavior behavior) => p.Stop(withChildren, behavior))
            .Method("Clear", (ParticleSystem p) => p.Clear())
            .Method("Clear", (ParticleSystem p, bool withChildren) => p.Clear(withChildren))
            .Method("Pause", (ParticleSystem p) => p.Pause())
            .Method("Emit", (ParticleSystem p, int count) => p.Emit(count)));

    /// <summary>
    /// These values have getters only, and no constructor is registered here. A script can assign a
    /// whole settings object to ParticleSystem.Settings but cannot edit its members through this
    /// entry.
    /// </summary>
    public static void RegisterParticleSystemSettings(nint L) =>
        LuaSvr.FromState(L).RegisterType<ParticleSystemSettings>("ParticleSystemSettings", t => t
            .Property("Duration", s => s.Duration)
            .Property("Looping", s => s.Looping)
            .Property("MaxParticles", s => s.MaxParticles));

    public static void RegisterParticleSystemRenderer(nint L) =>
        LuaSvr.FromState(L).RegisterType<ParticleSystemRenderer>("ParticleSystemRenderer", _ => { });
}
