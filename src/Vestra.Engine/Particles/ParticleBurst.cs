namespace Vestra.Engine.Particles;

/// <summary><see cref="Count"/> particles emitted at once when the cycle's time reaches <see cref="Time"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
