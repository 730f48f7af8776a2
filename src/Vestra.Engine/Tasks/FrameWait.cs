namespace Vestra.Engine.Tasks;

/// <summary>
/// What a frame task's step may yield. <c>null</c> (or any other object) waits for the next frame;
/// <see cref="EndOfFrame"/> waits for the end of this frame; a <see cref="WaitSeconds"/> waits for
/// game time to pass; a <see cref="FrameTaskHandle"/> waits for that task to finish; an
/// <see cref="System.Collections.IEnumerator"/> runs as a nested task that the yielding task waits for.
/// </summary>
public static class FrameWait
{
    /// <summary>Shared instance: yielding it allocates nothing.</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();
}

/// <summary>Resumes the task in the end-of-frame pass, after the GUI pass.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resumes the task once at least <see cref="Seconds"/> of game time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
