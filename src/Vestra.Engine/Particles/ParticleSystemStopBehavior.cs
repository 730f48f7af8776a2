namespace Vestra.Engine.Particles;

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear,

    /// <summary>Emission stops; particles already emitted live out their time.</summary>
    StopEmitting,
}
