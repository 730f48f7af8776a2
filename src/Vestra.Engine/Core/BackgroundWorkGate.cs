using Vestra.Engine.Logging;

namespace Vestra.Engine.Core;

/// <summary>
/// The runtime's gate for <see cref="BackgroundWork"/>. When it awaits work, every piece of work started
/// before a frame is awaited at that frame's start (right after the clock advances) and then released to
/// the main thread, so what a frame sees of background work does not depend on how busy the machine is.
/// The wait is bounded: work that is still running after <see cref="Bound"/> is logged once and released
/// as it stands, so a stuck worker slows a run down but never hangs it.
/// </summary>
public sealed class BackgroundWorkGate
{
    private readonly object _lock = new();
    private readonly List<BackgroundWork> _pending = [];
    private readonly List<BackgroundWork> _awaiting = [];

    internal BackgroundWorkGate(bool awaitsWork, TimeSpan bound)
    {
        if (bound <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(bound), bound, "The wait for background work needs a positive bound.");
        }

        AwaitsWork = awaitsWork;
        Bound = bound;
    }

    /// <summary>Whether work is held and awaited at the next frame (headless runs); false: nothing waits.</summary>
    public bool AwaitsWork { get; }

    /// <summary>How long one frame's start waits for the work begun before it.</summary>
    public TimeSpan Bound { get; }

    /// <summary>Work started and not yet released.</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return _pending.Count;
            }
        }
    }

    internal void Add(BackgroundWork work)
    {
        lock (_lock)
        {
            _pending.Add(work);
        }
    }

    /// <summary>Awaits and releases everything started so far, in the order it was started.</summary>
    internal void AwaitStarted()
    {
        lock (_lock)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            _awaiting.AddRange(_pending);
            _pending.Clear();
        }

        var deadline = DateTime.UtcNow + Bound;
        foreach (var work in _awaiting)
        {
            var left = deadline - DateTime.UtcNow;
            if (!work.Completion.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                Log.Warning("Background work (" + work.Description + ") is still running after " + Bound.TotalSeconds + " s; the frame goes on without waiting for it, so this run may not repeat frame by frame");
            }

            work.Release();
        }

        _awaiting.Clear();
    }
}
