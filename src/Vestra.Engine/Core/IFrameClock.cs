using System.Diagnostics;

namespace Vestra.Engine.Core;

/// <summary>Tells the loop how much time the next frame covers.</summary>
public interface IFrameClock
{
    float NextDelta(float fixedStep);
}

/// <summary>Every frame is exactly one fixed step (1 / target frame rate): headless runs are deterministic.</summary>
public sealed class FixedStepClock : IFrameClock
{
    public float NextDelta(float fixedStep) => fixedStep;
}

/// <summary>Real elapsed time since the previous frame, capped so a stall does not jump the game ahead.</summary>
public sealed class RealClock : IFrameClock
{
    private const float MaxDelta = 0.25f;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private long _last;
    private bool _started;

    public float NextDelta(float fixedStep)
    {
        long now = _watch.ElapsedTicks;
        if (!_started)
        {
            _started = true;
            _last = now;
            return fixedStep;
        }

        float delta = (float)((now - _last) / (double)Stopwatch.Frequency);
        _last = now;
        return Math.Clamp(delta, 0f, MaxDelta);
    }
}
