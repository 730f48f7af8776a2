/*
 * Runs a state machine over two playback slots, `_current` and `_next`; a non-null `_next` means a
 * blend is under way. `Advance` drives it while the component is enabled, and `Play`, `CrossFade`
 * and `Rebind` can replace the slots, even from an event handler in the middle of `Advance`.
 * Parameters are all stored as floats in `_values`, found by name through `_parameterIndex`;
 * setting the controller rebuilds both. Each `Playing` caches curve bindings that are valid only
 * for the `AnimationPose` they were made with.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: one state at a time (two while a transition
/// blends them), its clip's curves bound below this object, its clip's events delivered to the
/// components on this object by function name. Parameters are this animator's own. Each frame's
/// animation phase first takes the first transition whose conditions hold (any-state transitions, then
/// the current state's, in the order they were added), then advances time, fires the events passed and
/// writes the pose.
/// </summary>
public sealed class Animator : Component, IAnimationPlayer, IAnimationEventSink
{
    /// <summary>
    /// Maps a parameter name to its position in `_values`, which is also its position in the
    /// controller's `Parameters`; `ConsumeTriggers` relies on the two matching.
    /// </summary>
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private AnimationPose _pose = new();
    private AnimatorController? _controller;
    private float[] _values = [];
    private Playing? _current;
    private Playing? _next;
    private float _transitionTime;
    private float _transitionDuration;

    /// <summary>The controller played; setting one starts its default state with its parameters' defaults.</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _parameterIndex.Clear();
            // Sized once here, so a parameter added to the controller later is unknown to this
            // animator until the controller is set again.
            _values = value is null ? [] : new float[value.Parameters.Count];
            if (value is not null)
            {
                for (int i = 0; i < value.Parameters.Count; i++)
                {
                    // With duplicate names the later index wins; `Add` would throw instead.
                    _parameterIndex[value.Parameters[i].Name] = i;
                    _values[i] = value.Parameters[i].DefaultValue;
                }
            }

            Rebind();
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public string? CurrentStateName => _current?.State.Name;

    /// <summary>Seconds the current state has played, unwrapped.</summary>
    public float CurrentStateTime => _current?.Time ?? 0f;

    /// <summary>The current state's time in clip lengths (2.5: half-way through its third loop).</summary>
    public float CurrentNormalizedTime => _current is { } c ? c.NormalizedTime : 0f;

    public bool IsInTransition => _next is not null;

    public string? NextStateName => _next?.State.Name;

    public bool IsInState(string name) => _current?.State.Name == name;

    public void SetFloat(string name, float value) => Set(name, value);

    /// <summary>
    /// Stored as a float, so whole numbers beyond 16,777,216 may be rounded.
    /// </summary>
    public void SetInteger(string name, int value) => Set(name, value);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    /// <summary>
    /// Stays set until a transition that tests it is taken or `ResetTrigger` is called; a trigger
    /// set during a blend therefore waits for the blend to end.
    /// </summary>
    public void SetTrigger(string name) => Set(name, 1f);

    public void ResetTrigger(string name) => Set(name, 0f);

    public float GetFloat(string name) => _values[Index(name)];

    /// <summary>
    /// The cast drops the fraction: a stored 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)_values[Index(name)];

    public bool GetBool(string name) => _values[Index(name)] != 0f;

    /// <summary>Switches to state <paramref name="stateName"/> at once, at <paramref name="normalizedTime"/> clip lengths.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        // Looked up first, so an unknown name throws before playback is touched.
        var state = FindState(stateName);
        _current = Begin(state, normalizedTime);
        _next = null;
    }

    /// <summary>Blends from the current state into <paramref name="stateName"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        var state = FindState(stateName);
        // With no current state there is nothing to blend from. The negated test also sends a NaN
        // duration to the immediate switch.
        if (_current is null || !(duration > 0f))
        {
            Play(stateName);
            return;
        }

        // During a running blend this replaces its target and restarts the blend from zero; the
        // current state stays the source.
        StartTransition(state, duration);
    }

    /// <summary>Binds the clips' curves below this object again and starts over in the default state; parameters keep their values.</summary>
    public void Rebind()
    {
        _pose = new AnimationPose();
        _next = null;
        _current = _controller?.DefaultState is { } start ? Begin(start, 0f) : null;
    }

    void IAnimationPlayer.Advance(float deltaTime)
    {
        if (_controller is null || _current is null)
        {
            return;
        }

        if (_next is null)
        {
            // Tested only outside a blend, and before time moves, so a newly chosen state is
            // already stepped in this frame.
            TakeTransition();
        }

        float dt = deltaTime * Speed;
        Step(_current, dt);
        // Read after the first step, because an event handler there may have started or cancelled
        // a blend.
        if (_next is { } next)
        {
            Step(next, dt);
            // The absolute value lets a blend finish under negative `Speed`; at `Speed` 0 it
            // stands still.
            _transitionTime += Math.Abs(dt);
            // The second test matters when a handler called during the step replaced or cleared
            // `_next`: promoting the old target would override that choice.
            if (_transitionTime >= _transitionDuration && _next == next)
            {
                _current = next;
                _next = null;
            }
        }

        // A handler may have removed the controller during the steps above.
        if (_current is null)
        {
            return;
        }

        // No division by zero: `StartTransition` sets `_next` only with a positive duration. At
        // 0.1 s of 0.25 s the blend is 0.4, so the current state weighs 0.6 and the next 0.4.
        float blend = _next is null ? 0f : Math.Clamp(_transitionTime / _transitionDuration, 0f, 1f);
        Accumulate(_current, 1f - blend);
        if (_next is not null)
        {
            Accumulate(_next, blend);
        }

        _pose.Apply();
    }

    void IAnimationEventSink.Deliver(AnimationClip clip, AnimationEvent animationEvent) => AnimationEventReceivers.Deliver(SceneObject, animationEvent);

    protected internal override void OnEnabled()
    {
        AnimationSystem.For(Runtime).Add(this);
    }

    protected internal override void OnDisabled()
    {
        AnimationSystem.For(Runtime).Remove(this);
    }

    /// <summary>
    /// Goes through the property setter, so the copy begins in the default state with default
    /// parameter values, not where the source stands.
    /// </summary>
    protected internal override Component CloneForInstantiate()
    {
        var copy = (Animator)base.CloneForInstantiate();
        // Parameters, pose and playback of its own; the controller stays shared.
        copy.RuntimeAnimatorController = _controller;
        return copy;
    }

    /// <summary>
    /// Time advances even without a clip, but only a clip can raise events. `JustStarted` is
    /// cleared before delivery, so only the first step of a playback reports a start.
    /// </summary>
    private void Step(Playing p, float dt)
    {
        float from = p.Time;
        p.Time = from + (dt * p.State.Speed);
        bool started = p.JustStarted;
        p.JustStarted = false;
        if (p.State.Clip is { } clip)
        {
            AnimationEventWindow.Deliver(clip, Wrap(clip), from, p.Time, started, this);
        }
    }

    private void Accumulate(Playing p, float weight)
    {
        if (p.State.Clip is not { } clip)
        {
            return;
        }

        // Binds on first use, after the clip's curves changed, or when `Rebind` has replaced the
        // pose that the slots belong to.
        if (p.Slots is null || p.BoundVersion != clip.CurvesVersion || p.Pose != _pose)
        {
            p.Slots = _pose.Bind(SceneObject, clip);
            p.BoundVersion = clip.CurvesVersion;
            p.Pose = _pose;
        }

        // Folds the unwrapped time into the clip: 3 s of a 2 s ping-pong clip samples at 1 s.
        _pose.Accumulate(clip, p.Slots, AnimationState.LocalTime(p.Time, clip.Length, Wrap(clip)), weight);
    }

    private void TakeTransition()
    {
        var transitions = _controller!.Transitions;
        // Any-state transitions are tried first.
        // Indexed walks: an interface foreach would box an enumerator every frame.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                bool anyState = t.From is null;
                // Pass 0 admits only any-state transitions, pass 1 only those leaving the current
                // state.
                if (anyState != (pass == 0) || (!anyState && t.From != _current!.State))
                {
                    continue;
                }

                // Without this, a condition that stays true would keep restarting the state it
                // leads to.
                if (anyState && !t.CanTransitionToSelf && t.To == _current!.State)
                {
                    continue;
                }

                if (!Holds(t))
                {
                    continue;
                }

                // Only the taken transition uses up its triggers; those of transitions that failed
                // a test stay set.
                ConsumeTriggers(t);
                StartTransition(t.To, t.Duration);
                return;
            }
        }
    }

    private bool Holds(AnimatorStateTransition t)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime)
        {
            return false;
        }

        // Compares unwrapped time, so an exit time of 0.75 still holds in later loops. A state
        // without a clip counts as 1 and passes the default exit time at once.
        if (t.HasExitTime && _current!.NormalizedTime < t.ExitTime)
        {
            return false;
        }

        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            // A condition naming an undeclared parameter throws here, which ends this animator's
            // step for the frame.
            float v = _values[_parameterIndex[c.Parameter]];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Resets trigger parameters only; bools and numbers that were tested keep their values.
    /// </summary>
    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        var conditions = t.Conditions;
        for (int n = 0; n < conditions.Count; n++)
        {
            int i = _parameterIndex[conditions[n].Parameter];
            if (_controller!.Parameters[i].Type == AnimatorControllerParameterType.Trigger)
            {
                _values[i] = 0f;
            }
        }
    }

    private void StartTransition(AnimatorState to, float duration)
    {
        if (!(duration > 0f))
        {
            _current = Begin(to, 0f);
            _next = null;
            return;
        }

        _next = Begin(to, 0f);
        _transitionTime = 0f;
        _transitionDuration = duration;
    }

    /// <summary>
    /// Creates a fresh `Playing` on each entry, so re-entering a state restarts it and binds again.
    /// Normalized time 0.5 of a 2 s clip starts at 1 s; without a clip it starts at 0.
    /// </summary>
    private Playing Begin(AnimatorState state, float normalizedTime)
    {
        float length = state.Clip?.Length ?? 0f;
        return new Playing(state) { Time = normalizedTime * length, JustStarted = true };
    }

    private AnimatorState FindState(string stateName) =>
        _controller?.FindState(stateName) ?? throw new ArgumentException($"Animator on '{Name}' has no state '{stateName}'" + (_controller is null ? " (it has no controller)." : " in controller '" + _controller.Name + "'."), nameof(stateName));

    private void Set(string name, float value) => _values[Index(name)] = value;

    private int Index(string name) =>
        _parameterIndex.TryGetValue(name, out int i) ? i : throw new ArgumentException($"Animator on '{Name}' has no parameter '{name}'.", nameof(name));

    /// <summary>
    /// Modes other than loop and ping-pong hold the end pose, since a state is left only through a
    /// transition or a call, not by its clip running out.
    /// </summary>
    private static WrapMode Wrap(AnimationClip clip) => clip.WrapMode is WrapMode.Loop or WrapMode.PingPong ? clip.WrapMode : WrapMode.ClampForever;

    /// <summary>
    /// Playback data kept apart from the shared `AnimatorState`, so one state can be both source
    /// and target of a blend with separate times.
    /// </summary>
    private sealed class Playing(AnimatorState state)
    {
        public AnimatorState State { get; } = state;

        public float Time { get; set; }

        public bool JustStarted { get; set; }

        public int[]? Slots { get; set; }

        public int BoundVersion { get; set; }

        public AnimationPose? Pose { get; set; }

        /// <summary>
        /// Reports 1, meaning fully played, when there is no clip or its length is zero; this also
        /// avoids dividing by zero.
        /// </summary>
        public float NormalizedTime => State.Clip is { Length: > 0f } clip ? Time / clip.Length : 1f;
    }
}
