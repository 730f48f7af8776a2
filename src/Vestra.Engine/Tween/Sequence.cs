namespace Vestra.Engine.Tween;

/// <summary>
/// Steps run one after another on one timeline: tweens, intervals and callbacks. A step runs when the
/// sequence's time reaches its start; a long frame runs every step it passes, in order, so nothing is
/// skipped and callbacks fire exactly once.
/// </summary>
public sealed class Sequence : TweenBase
{
    private readonly List<Step> _steps = [];
    // Summed in double: a step's start plus its length then equals the next start exactly.
    private double _duration;
    private int _next;

    public override double Duration => _duration;

    /// <summary>Adds a tween that starts when the steps before it have ended.</summary>
    public Sequence Append(TweenBase tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this))
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }

        ThrowIfStarted();
        tween.MarkNested();
        _steps.Add(new Step(_duration, tween, null));
        _duration += tween.Duration;
        return this;
    }

    /// <summary>Adds a wait of <paramref name="seconds"/>.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!(seconds >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval is zero or more seconds.");
        }

        ThrowIfStarted();
        _duration += seconds;
        return this;
    }

    /// <summary>Adds a callback that runs when the steps before it have ended.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        _steps.Add(new Step(_duration, null, callback));
        return this;
    }

    private void ThrowIfStarted()
    {
        if (Elapsed > 0 || IsRegistered || IsComplete)
        {
            throw new InvalidOperationException("Cannot add to a sequence that has started; build it before playing it.");
        }
    }

    private protected override void OnRewind()
    {
        _next = 0;
        foreach (var step in _steps)
        {
            step.Tween?.Rewind();
        }
    }

    private protected override void ApplyAt(double time)
    {
        while (_next < _steps.Count)
        {
            var step = _steps[_next];
            if (time < step.Start - TimeEpsilon)
            {
                return;
            }

            if (step.Callback is not null)
            {
                _next++;
                step.Callback();
                continue;
            }

            var tween = step.Tween!;
            double local = Math.Max(0, time - step.Start);
            if (!tween.Advance(local - tween.Elapsed))
            {
                return;
            }

            _next++;
        }
    }

    private readonly record struct Step(double Start, TweenBase? Tween, Action? Callback);
}
