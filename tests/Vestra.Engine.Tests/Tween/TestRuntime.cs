/*
 * Wraps an EngineRuntime for tests that step it by hand with RunFrames, and cleans up its log
 * capture and data folder on Dispose.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Tests;

/// <summary>A headless runtime over a fresh temporary data folder, with the log kept in memory.</summary>
internal sealed class TestRuntime : IDisposable
{
    private readonly LogCapture _logCapture;

    public TestRuntime(int frameRate = 30, int width = 1280, int height = 720)
    {
        DataFolder = Directory.CreateTempSubdirectory("vestra-test-").FullName;
        Runtime = new EngineRuntime(new EngineOptions { DataFolder = DataFolder, ScreenWidth = width, ScreenHeight = height });
        Runtime.Time.TargetFrameRate = frameRate;
        // Capture starts once the runtime exists, so messages from its construction are not in
        // Logged.
        _logCapture = LogCapture.Start(Logged);
    }

    public EngineRuntime Runtime { get; }

    public string DataFolder { get; }

    public MemoryLogSink Logged { get; } = new();

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.RunFrame();
        }
    }

    public void Dispose()
    {
        // Capture ends before the runtime shuts down, which keeps shutdown messages out of Logged.
        // The folder goes last, after the runtime that uses it.
        _logCapture.Dispose();
        Runtime.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
