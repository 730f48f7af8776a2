using Vestra.Engine.Core;

namespace Vestra.Engine.Tween;

/// <summary>
/// Steps every playing tween of one runtime once per frame, in the animation phase, with the frame's
/// game delta. It registers itself on <see cref="EngineRuntime.Animators"/> the first time a tween of that
/// runtime is played. A tween played during a frame starts counting from the next frame, so its time is
/// measured from the frame that started it.
/// </summary>
public sealed class TweenRunner : IFrameAnimator
{
    // Walked by index up to the count at the start of a pass: tweens played during the pass wait for the
    // next frame; finished ones are removed after the pass.
    private readonly List<TweenBase> _tweens = [];
    private readonly EngineRuntime _runtime;
    private bool _hasFinished;

    private TweenRunner(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>How many tweens are registered (playing or paused).</summary>
    public int Count => _tweens.Count;

    internal long CurrentFrame => _runtime.Time.FrameCount;

    /// <summary>The runner of the current runtime, made and registered on first use.</summary>
    public static TweenRunner ForCurrentRuntime()
    {
        // The runtime's animator list is where the runner lives, so it goes with its runtime.
        var runtime = EngineRuntime.Current;
        var animators = runtime.Animators;
        for (int i = 0; i < animators.Count; i++)
        {
            if (animators[i] is TweenRunner found)
            {
                return found;
            }
        }

        var runner = new TweenRunner(runtime);
        animators.Add(runner);
        return runner;
    }

    internal void Add(TweenBase tween)
    {
        tween.IsRegistered = true;
        _tweens.Add(tween);
    }

    /// <summary>Kills every tween of this runner.</summary>
    public void KillAll()
    {
        foreach (var t in _tweens)
        {
            t.Kill();
        }

        _hasFinished = _tweens.Count > 0;
        Compact();
    }

    public void Animate(float deltaTime)
    {
        long frame = CurrentFrame;
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled || t.IsComplete)
            {
                _hasFinished = true;
                continue;
            }

            if (!t.IsPlaying || t.StartFrame >= frame)
            {
                continue;
            }

            if (t.Advance(deltaTime))
            {
                _hasFinished = true;
            }
        }

        Compact();
    }

    private void Compact()
    {
        if (!_hasFinished)
        {
            return;
        }

        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            var t = _tweens[i];
            if (t.IsKilled || t.IsComplete)
            {
                t.IsRegistered = false;
                _tweens.RemoveAt(i);
            }
        }

        _hasFinished = false;
    }
}
