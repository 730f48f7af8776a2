namespace Vestra.Engine.Tween;

/// <summary>
/// Moves one float from its value at the moment the tween starts to an end value over a duration,
/// through getter and setter functions.
/// </summary>
public sealed class Tweener : TweenBase
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _endValue;
    private readonly float _duration;
    private float _startValue;
    private bool _started;

    public Tweener(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!(duration >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration is zero or more seconds.");
        }

        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        _duration = duration;
    }

    public override double Duration => _duration;

    public Ease Ease { get; private set; } = Easing.Default;

    public float EndValue => _endValue;

    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    // The start value is read again: a restarted fade goes from wherever the value stands then.
    private protected override void OnRewind() => _started = false;

    private protected override void ApplyAt(double time)
    {
        if (!_started)
        {
            // The start value is read when the tween starts, not when it is made: in a sequence it
            // continues from whatever the earlier steps left.
            _started = true;
            _startValue = _getter();
        }

        float t = _duration <= 0f ? 1f : (float)Math.Min(time / _duration, 1.0);
        float value = t >= 1f ? _endValue : _startValue + ((_endValue - _startValue) * Easing.Evaluate(Ease, t));
        _setter(value);
    }
}
