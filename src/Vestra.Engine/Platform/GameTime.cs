namespace Vestra.Engine.Platform;

/// <summary>The clock as the game sees it: advanced by the frame loop once per frame.</summary>
public sealed class GameTime
{
    /// <summary>Seconds from the previous frame to this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the loop aims at; 0 or less means as fast as the display allows (60 when headless).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The fixed step a headless loop uses.</summary>
    public float FixedStep => 1f / (TargetFrameRate > 0 ? TargetFrameRate : 60);

    internal void Advance(float delta)
    {
        DeltaTime = delta;
        Time += delta;
        FrameCount++;
    }
}
