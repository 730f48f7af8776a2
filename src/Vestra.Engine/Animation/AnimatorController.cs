/*
 * Holds an animation state machine as three lists and checks each addition against what they
 * already contain. Build it in order: states and parameters first, then transitions, because a
 * transition is accepted only when its states and tested parameters are present. Lookups are
 * linear searches by exact, case-sensitive name. The class only appends, so positions in the lists
 * stay valid as it grows.
 */
namespace Vestra.Engine.Animation;

/// <summary>
/// A state machine shared by the animators that use it: parameters, states and transitions, and the
/// state an animator starts in. <see cref="AnimationClips"/> lists the clips of its states, each once.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorStateTransition> _transitions = [];
    private readonly List<AnimatorControllerParameter> _parameters = [];

    public AnimatorController(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    /// <summary>Where an animator starts: the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>The clips of the states in state order, each once.</summary>
    public AnimationClip[] AnimationClips
    {
        // Built anew on each read because a state's clip can be replaced. States without a clip
        // are skipped: clips A, null, B, A give [A, B].
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var s in _states)
            {
                if (s.Clip is { } clip && !clips.Contains(clip))
                {
                    clips.Add(clip);
                }
            }

            return [.. clips];
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        // A null or empty name matches no state here and is then refused by the AnimatorState
        // constructor, before the list changes.
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Controller '{Name}' has a state '{name}' already; state names are unique.", nameof(name));
        }

        var state = new AnimatorState(name, clip, speed);
        _states.Add(state);
        // Only fills an empty default, so later states leave it alone; after it is set to null,
        // the next state added takes its place.
        DefaultState ??= state;
        return state;
    }

    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(name) >= 0)
        {
            throw new ArgumentException($"Controller '{Name}' has a parameter '{name}' already.", nameof(name));
        }

        _parameters.Add(new AnimatorControllerParameter(name, type, defaultValue));
    }

    public AnimatorStateTransition AddTransition(AnimatorStateTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        // States are compared by reference, so another controller's state with the same name is
        // refused. A null From means any state and skips the check.
        if (!_states.Contains(transition.To) || (transition.From is not null && !_states.Contains(transition.From)))
        {
            throw new ArgumentException($"A transition of controller '{Name}' joins a state that is not the controller's.", nameof(transition));
        }

        foreach (var c in transition.Conditions)
        {
            if (FindParameter(c.Parameter) < 0)
            {
                throw new ArgumentException($"A transition of controller '{Name}' tests '{c.Parameter}', which is not one of its parameters.", nameof(transition));
            }
        }

        _transitions.Add(transition);
        return transition;
    }

    public AnimatorState? FindState(string name)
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

    /// <summary>
    /// Gives the position in adding order, or -1 when no parameter has the name.
    /// </summary>
    public int FindParameter(string name) => _parameters.FindIndex(p => p.Name == name);
}
