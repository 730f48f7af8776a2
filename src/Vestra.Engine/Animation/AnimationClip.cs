using Vestra.Engine.Bundles;

namespace Vestra.Engine.Animation;

/// <summary>
/// Keyed curves over a length of time, with events, played by <see cref="LegacyAnimation"/> and
/// <see cref="Animator"/>. A clip is an asset shared by everything that plays it: an event added to it
/// fires for every player. Its data asset type tag is "AnimationClip" (docs/animation-format.md).
/// Edit on the main thread.
/// </summary>
public sealed class AnimationClip : Asset
{
    public const string TypeName = "AnimationClip";

    private readonly List<AnimationCurveBinding> _curves = [];
    private readonly List<AnimationEvent> _events = [];
    private float? _length;

    public AnimationClip(string name)
        : base(name, AssetKind.Data)
    {
    }

    /// <summary>Seconds; the last key of any curve unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is { } length)
            {
                return length;
            }

            float end = 0f;
            foreach (var c in _curves)
            {
                end = Math.Max(end, c.Curve.EndTime);
            }

            return end;
        }

        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length is a finite number of seconds, 0 or more.");
            }

            _length = value;
        }
    }

    public WrapMode WrapMode { get; set; }

    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    public IReadOnlyList<AnimationCurveBinding> Curves => _curves;

    /// <summary>The events in time order (equal times in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Changes whenever the curves change, so players know to bind them again.</summary>
    public int CurvesVersion { get; private set; }

    /// <summary>Changes whenever the events change, so a player delivering them knows to stop.</summary>
    public int EventsVersion { get; private set; }

    /// <summary>Sets the curve of a property of the object at <paramref name="path"/>, replacing one there was.</summary>
    public void SetCurve(string path, string propertyName, AnimationCurve curve)
    {
        var binding = new AnimationCurveBinding(path, propertyName, curve);
        int at = _curves.FindIndex(c => c.Path == path && c.PropertyName == propertyName);
        if (at >= 0)
        {
            _curves[at] = binding;
        }
        else
        {
            _curves.Add(binding);
        }

        CurvesVersion++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        CurvesVersion++;
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > animationEvent.Time)
        {
            at--;
        }

        _events.Insert(at, animationEvent);
        EventsVersion++;
    }

    public void ClearEvents()
    {
        _events.Clear();
        EventsVersion++;
    }
}
