using Vestra.Engine.Core;

namespace Vestra.Engine.Animation;

/// <summary>
/// The frame's animation phase for legacy animations and animators: every enabled one is advanced once,
/// in the order they were enabled. Players enabled during the phase start with the next frame; players
/// disabled during it are skipped from then on (their place is cleared and the list compacted after).
/// </summary>
public sealed class AnimationSystem : IFrameAnimator
{
    private readonly List<IAnimationPlayer?> _players = [];
    private bool _advancing;
    private bool _holes;

    /// <summary>The runtime's animation system, added to its animators when first asked for.</summary>
    public static AnimationSystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var a in runtime.Animators)
        {
            if (a is AnimationSystem system)
            {
                return system;
            }
        }

        var created = new AnimationSystem();
        runtime.Animators.Add(created);
        return created;
    }

    public int PlayerCount
    {
        get
        {
            int count = 0;
            foreach (var p in _players)
            {
                count += p is null ? 0 : 1;
            }

            return count;
        }
    }

    internal void Add(IAnimationPlayer player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    internal void Remove(IAnimationPlayer player)
    {
        int at = _players.IndexOf(player);
        if (at < 0)
        {
            return;
        }

        if (_advancing)
        {
            _players[at] = null;
            _holes = true;
        }
        else
        {
            _players.RemoveAt(at);
        }
    }

    public void Animate(float deltaTime)
    {
        _advancing = true;
        try
        {
            for (int i = 0, n = _players.Count; i < n; i++)
            {
                var player = _players[i];
                if (player is null)
                {
                    continue;
                }

                // One broken player must not stop the others.
                try
                {
                    player.Advance(deltaTime);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Logging.Log.Error("Animation of " + player + " failed: " + ex.Message);
                }
            }
        }
        finally
        {
            _advancing = false;
            if (_holes)
            {
                _players.RemoveAll(static p => p is null);
                _holes = false;
            }
        }
    }
}
