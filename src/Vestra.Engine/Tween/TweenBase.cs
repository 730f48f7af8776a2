using Vestra.Engine.Logging;

namespace Vestra.Engine.Tween;

/// <summary>
/// Something that plays over game time: a <see cref="Tweener"/> (one value) or a <see cref="Sequence"/>.
/// Nothing plays until <see cref="Play"/>; a played tween is stepped by the <see cref="TweenRunner"/> of
/// the current runtime from the next frame on, with the frame's game delta, so a headless fixed-step run
/// is deterministic. A tween placed in a sequence is stepped by that sequence instead.
/// </summary>
public abstract class TweenBase
{
    /// <summary>
    /// Times this close count as equal: durations and frame steps are floats, so ten steps of 0.1 s may
    /// add up to a hair under 1 s, and the step due at 1 s must still run in the tenth frame.
    /// </summary>
    internal const double TimeEpsilon = 1e-6;

    private Action? _onComplete;

    /// <summary>Seconds from start to end.</summary>
    public abstract double Duration { get; }

    /// <summary>Seconds of its own time that have played.</summary>
    public double Elapsed { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Owned by a sequence: only that sequence steps it.</summary>
    public bool IsNested { get; private set; }

    /// <summary>The frame in which <see cref="Play"/> registered it; that frame's delta is not counted.</summary>
    internal long StartFrame { get; private set; }

    internal bool IsRegistered { get; set; }

    /// <summary>Starts or resumes playing.</summary>
    public TweenBase Play()
    {
        if (IsKilled || IsComplete)
        {
            return this;
        }

        if (IsNested)
        {
            throw new InvalidOperationException("This tween belongs to a sequence; play the sequence instead.");
        }

        IsPlaying = true;
        if (!IsRegistered)
        {
            var runner = TweenRunner.ForCurrentRuntime();
            StartFrame = runner.CurrentFrame;
            runner.Add(this);
        }

        return this;
    }

    /// <summary>
    /// Plays again from its start, finished or not: a tween that a script runs over and over needs no new
    /// one each time. A killed tween stays killed; a tween in a sequence restarts with its sequence.
    /// </summary>
    public TweenBase Restart()
    {
        if (IsKilled)
        {
            return this;
        }

        if (IsNested)
        {
            throw new InvalidOperationException("This tween belongs to a sequence; restart the sequence instead.");
        }

        Rewind();
        return Play();
    }

    public TweenBase Pause()
    {
        IsPlaying = false;
        return this;
    }

    /// <summary>Stops for good; with <paramref name="complete"/> it first jumps to its end (callbacks included).</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }

        if (complete && !IsComplete)
        {
            Advance(double.PositiveInfinity);
        }

        IsKilled = true;
        IsPlaying = false;
    }

    /// <summary>Called once, when the end is reached.</summary>
    public TweenBase OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    internal void MarkNested()
    {
        if (IsNested || IsRegistered)
        {
            throw new InvalidOperationException("This tween is already playing or in a sequence; make a new one.");
        }

        IsNested = true;
    }

    /// <summary>Moves its time forward by <paramref name="delta"/> seconds; true once it has reached its end.</summary>
    internal bool Advance(double delta)
    {
        if (IsKilled)
        {
            return true;
        }

        if (IsComplete)
        {
            return true;
        }

        double target = Math.Max(Elapsed, Math.Min(Elapsed + delta, Duration));
        if (target >= Duration - TimeEpsilon)
        {
            target = Duration;
        }

        Elapsed = target;
        try
        {
            ApplyAt(target);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A target that went away must not take the frame down: the tween ends where it failed.
            Log.Error($"Tween {GetType().Name} failed and was killed: {ex.Message}");
            IsKilled = true;
            IsPlaying = false;
            return true;
        }

        bool done = target >= Duration;
        if (done)
        {
            IsComplete = true;
            IsPlaying = false;
            _onComplete?.Invoke();
        }

        return done;
    }

    /// <summary>Back to the state before its first step; a nested tween is rewound by its sequence.</summary>
    internal void Rewind()
    {
        Elapsed = 0;
        IsComplete = false;
        OnRewind();
    }

    private protected virtual void OnRewind()
    {
    }

    /// <summary>Applies the state at <paramref name="time"/> seconds of its own time.</summary>
    private protected abstract void ApplyAt(double time);
}
