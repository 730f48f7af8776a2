using Vestra.Engine.Core;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Animation;

/// <summary>
/// The clip-list animation component: named clip states, each with its speed, wrap mode and weight;
/// play one, stop, or cross-fade between them. Curve paths are relative to this component's object, and
/// the events of the states that play are delivered to the components on this object by function name.
/// Advanced in the frame's animation phase while enabled.
/// </summary>
public sealed class LegacyAnimation : Component, IAnimationPlayer, IAnimationEventSink
{
    private List<AnimationState> _states = [];
    private AnimationPose _pose = new();
    private AnimationClip? _clip;

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="PlayAutomatically"/>; setting it adds it as a state under its name.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && this[value.Name] is null)
            {
                AddClip(value, value.Name);
            }
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode new states get (<see cref="WrapMode.Default"/>: each clip's own).</summary>
    public WrapMode WrapMode { get; set; }

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>Whether any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.Enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.Name == name)
                {
                    return s;
                }
            }

            return null;
        }
    }

    public int GetClipCount() => _states.Count;

    /// <summary>Adds <paramref name="clip"/> as the state <paramref name="name"/>; a state of that name plays the new clip from then on.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (this[name] is { } existing)
        {
            existing.Clip = clip;
            existing.Slots = null;
            return;
        }

        _states.Add(new AnimationState(name, clip) { WrapMode = WrapMode });
    }

    public void RemoveClip(string name)
    {
        int at = _states.FindIndex(s => s.Name == name);
        if (at >= 0)
        {
            _states.RemoveAt(at);
        }
    }

    public bool IsPlayingState(string name) => this[name] is { Enabled: true };

    /// <summary>Plays the default clip.</summary>
    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>Plays state <paramref name="name"/> alone at full weight (from the start unless it plays already); false when there is no such state.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            return false;
        }

        foreach (var s in _states)
        {
            if (s != state)
            {
                StopState(s);
            }
        }

        Start(state);
        state.Weight = 1f;
        state.FadeTarget = 1f;
        state.FadeSpeed = 0f;
        return true;
    }

    /// <summary>Fades state <paramref name="name"/> in and every other playing state out over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = this[name] ?? throw new ArgumentException($"LegacyAnimation on '{Name}' has no state '{name}'; add its clip first.", nameof(name));
        if (!(fadeLength > 0f))
        {
            Play(name);
            return;
        }

        float speed = 1f / fadeLength;
        foreach (var s in _states)
        {
            if (s != state && s.Enabled)
            {
                s.FadeTarget = 0f;
                s.FadeSpeed = speed;
            }
        }

        if (!state.Enabled)
        {
            Start(state);
            state.Weight = 0f;
        }

        state.FadeTarget = 1f;
        state.FadeSpeed = speed;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in _states)
        {
            StopState(s);
        }
    }

    public void Stop(string name)
    {
        if (this[name] is { } state)
        {
            StopState(state);
        }
    }

    /// <summary>Finds the curves' targets again (after the hierarchy below changed).</summary>
    public void Rebind()
    {
        _pose.Clear();
        foreach (var s in _states)
        {
            s.Slots = null;
        }
    }

    /// <summary>Writes the pose of the playing states now, without advancing time.</summary>
    public void Sample()
    {
        foreach (var s in _states)
        {
            if (s.Enabled)
            {
                Accumulate(s);
            }
        }

        _pose.Apply();
    }

    void IAnimationPlayer.Advance(float deltaTime)
    {
        // A handler may add, stop or start states: the list is walked by index up to its length at the start.
        for (int i = 0, n = _states.Count; i < n && i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled)
            {
                continue;
            }

            float from = s.Time;
            s.Time = from + (deltaTime * s.Speed);
            var wrap = s.EffectiveWrapMode;
            bool started = s.JustStarted;
            s.JustStarted = false;
            AnimationEventWindow.Deliver(s.Clip, wrap, from, s.Time, started, this);
            if (!s.Enabled)
            {
                continue;
            }

            if (s.FadeSpeed > 0f)
            {
                s.Weight = MoveTowards(s.Weight, s.FadeTarget, s.FadeSpeed * deltaTime);
                if (s.Weight == s.FadeTarget)
                {
                    s.FadeSpeed = 0f;
                    if (s.FadeTarget <= 0f)
                    {
                        StopState(s);
                        continue;
                    }
                }
            }

            Accumulate(s);
            float length = s.Length;
            if (wrap == WrapMode.Once && (s.Time >= length || s.Time < 0f))
            {
                // The last pose is shown; the state then ends and goes back to the start.
                StopState(s);
            }
        }

        _pose.Apply();
    }

    void IAnimationEventSink.Deliver(AnimationClip clip, AnimationEvent animationEvent) => AnimationEventReceivers.Deliver(SceneObject, animationEvent);

    protected internal override void OnEnabled()
    {
        AnimationSystem.For(Runtime).Add(this);

        if (PlayAutomatically && _clip is not null && !IsPlaying)
        {
            Play(_clip.Name);
        }
    }

    protected internal override void OnDisabled()
    {
        AnimationSystem.For(Runtime).Remove(this);
    }

    protected internal override Component CloneForInstantiate()
    {
        var copy = (LegacyAnimation)base.CloneForInstantiate();
        // The copy gets states of its own (same clips) and binds below its own object.
        copy._states = [];
        copy._pose = new AnimationPose();
        foreach (var s in _states)
        {
            copy._states.Add(new AnimationState(s.Name, s.Clip) { Speed = s.Speed, WrapMode = s.WrapMode });
        }

        return copy;
    }

    private void Accumulate(AnimationState s)
    {
        var clip = s.Clip;
        if (s.Slots is null || s.BoundVersion != clip.CurvesVersion)
        {
            s.Slots = _pose.Bind(SceneObject, clip);
            s.BoundVersion = clip.CurvesVersion;
        }

        _pose.Accumulate(clip, s.Slots, AnimationState.LocalTime(s.Time, s.Length, s.EffectiveWrapMode), s.Weight);
    }

    private static void Start(AnimationState state)
    {
        if (state.Enabled)
        {
            return;
        }

        state.Enabled = true;
        state.Time = state.Speed < 0f ? state.Length : 0f;
        state.JustStarted = true;
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0f;
        s.Time = 0f;
        s.FadeSpeed = 0f;
        s.JustStarted = false;
    }

    private static float MoveTowards(float value, float target, float step) =>
        value < target ? Math.Min(value + step, target) : Math.Max(value - step, target);
}
