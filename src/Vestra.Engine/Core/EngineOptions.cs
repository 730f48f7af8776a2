using Vestra.Engine.Platform;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Core;

/// <summary>How a runtime is put together: its graphics device, clock, input, screen size and data folder.</summary>
public sealed class EngineOptions
{
    /// <summary>The device that draws; null gives the headless device.</summary>
    public IGraphicsDevice? Graphics { get; init; }

    /// <summary>The clock; null gives a fixed step (headless).</summary>
    public IFrameClock? Clock { get; init; }

    public IInputSource? Input { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>The persistent data folder; null uses the per-user default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// Hold background engine work (unpack, worker start, bundle opens, asset loads) until the frame after
    /// it began and await it there, so a run repeats frame by frame (headless runs); false: nothing waits.
    /// </summary>
    public bool AwaitBackgroundWork { get; init; }

    /// <summary>How long a frame's start waits for the background work begun before it.</summary>
    public TimeSpan BackgroundWorkBound { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Where device facts are read from (tests point it at a fake /proc).</summary>
    public string ProcFolder { get; init; } = "/proc";
}
