namespace Vestra.Engine.Animation;

/// <summary>
/// A way from one state (or from any state, when <see cref="From"/> is null) to another: taken when all
/// its conditions hold and, with <see cref="HasExitTime"/>, once the source state has played to
/// <see cref="ExitTime"/> (in clip lengths). The two states blend over <see cref="Duration"/> seconds.
/// A transition with neither conditions nor an exit time is never taken.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorStateTransition(AnimatorState? from, AnimatorState to, params AnimatorCondition[] conditions)
    {
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(conditions);
        From = from;
        To = to;
        Conditions = conditions;
    }

    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    public bool HasExitTime { get; init; }

    public float ExitTime { get; init; } = 1f;

    /// <summary>Seconds of blending; 0 switches at once.</summary>
    public float Duration { get; init; } = 0.25f;

    /// <summary>For an any-state transition: whether it may start while its target plays already.</summary>
    public bool CanTransitionToSelf { get; init; }
}
