/*
 * Hosts an engine runtime whose frame lengths are dictated by the test. Frame stores the wanted
 * length in a StepClock and then runs one frame, during which the runtime asks that clock for its
 * delta. Log entries go to a memory sink for CountErrors to search, and a temporary folder serves
 * as the data folder until Dispose.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Rendering;

namespace Vestra.Host.Tests.Effects;

/// <summary>A headless runtime whose frames last what the test says (instead of a fixed step), with a memory log.</summary>
internal sealed class TimedScene : IDisposable
{
    private readonly LogCapture _logCapture;

    private readonly StepClock _clock = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-effects-").FullName;

    public TimedScene(int width = 1280, int height = 720)
    {
        Runtime = new EngineRuntime(new EngineOptions { DataFolder = _folder, ScreenWidth = width, ScreenHeight = height, Clock = _clock });
        // Logged is set by its initialiser before this body runs, so the sink already exists here.
        _logCapture = LogCapture.Start(Logged);
    }

    public EngineRuntime Runtime { get; }

    public MemoryLogSink Logged { get; } = new();

    public HeadlessGraphicsDevice Device => (HeadlessGraphicsDevice)Runtime.Graphics;

    public double Time => Runtime.Time.Time;

    /// <summary>Runs one frame that lasts <paramref name="seconds"/>.</summary>
    public void Frame(float seconds)
    {
        _clock.Next = seconds;
        Runtime.RunFrame();
    }

    /// <summary>Runs frames of the given lengths.</summary>
    public void Frames(params float[] lengths)
    {
        foreach (float s in lengths)
        {
            Frame(s);
        }
    }

    public int CountErrors(string startsWith) =>
        Logged.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith(startsWith, StringComparison.Ordinal));

    public void Dispose()
    {
        _logCapture.Dispose();
        Runtime.Dispose();
        // Deleted last, after the runtime that uses it as its data folder has been disposed.
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class StepClock : IFrameClock
    {
        public float Next { get; set; }

        /// <summary>
        /// Ignores the engine's fixed step. The value persists, so a frame run without setting Next
        /// repeats the previous length.
        /// </summary>
        public float NextDelta(float fixedStep) => Next;
    }
}
