/*
 * Wraps an EngineRuntime over a fresh temporary folder and collects log entries in memory, so that
 * a test can build objects, run frames by hand and read what was logged. Dispose shuts the runtime
 * down first and then removes the log capture and the folder.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests;

/// <summary>A headless runtime with its own data folder and a memory log, torn down after the test.</summary>
internal sealed class TestEngine : IDisposable
{
    private readonly string _folder;
    private bool _disposed;
    private readonly LogCapture? _logCapture;

    public TestEngine(int targetFrameRate = 60)
    {
        _folder = Directory.CreateTempSubdirectory("vestra-test-").FullName;
        try
        {
            Runtime = new EngineRuntime(new EngineOptions { DataFolder = Path.Combine(_folder, "data") });
        }
        catch
        {
            // When a constructor throws, the caller gets no instance to dispose, so the folder has
            // to be removed here.
            Directory.Delete(_folder, recursive: true);
            throw;
        }

        Runtime.Time.TargetFrameRate = targetFrameRate;
        Log = new MemoryLogSink();
        _logCapture = LogCapture.Start(Log);
    }

    public EngineRuntime Runtime { get; }

    public MemoryLogSink Log { get; }

    public SceneTree Scene => Runtime.Scene;

    public string Folder => _folder;

    public SceneObject Object(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, Scene);
        if (parent is not null)
        {
            obj.SetParent(parent, keepWorldPose: false);
        }

        return obj;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.RunFrame();
        }
    }

    public void Dispose()
    {
        // A second call would try to delete a folder that is already gone, which throws.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            // In a finally block so that a runtime failing to shut down leaves neither the capture
            // nor the folder behind.
            _logCapture?.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }
}
