using System.Diagnostics;

namespace Vestra.App;

/// <summary>
/// Keeps headless frames at the pace of the game time they cover: after each frame it sleeps until the
/// wall clock has caught up with the game clock. A machine too slow to keep up is not made to rush to
/// catch up later: a lag beyond a quarter second is forgiven.
/// </summary>
internal sealed class FramePacer
{
    private const double MaxLagSeconds = 0.25;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _due;

    /// <summary>Waits out the rest of a frame that covered <paramref name="frameSeconds"/> of game time.</summary>
    public void Wait(float frameSeconds)
    {
        _due += frameSeconds;
        double ahead = _due - _watch.Elapsed.TotalSeconds;
        if (ahead > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        else if (ahead < -MaxLagSeconds)
        {
            _due = _watch.Elapsed.TotalSeconds;
        }
    }
}
