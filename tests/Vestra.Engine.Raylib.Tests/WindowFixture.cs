/*
 * Shares one real window among the test classes that join the "Window" collection. The window
 * opens when a test first reads it, directly or through NewRuntime, so a run that never asks for
 * it needs no display. Each runtime borrows that window's graphics and input, and the window and
 * the data folder last until the fixture is disposed.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Raylib;

namespace Vestra.Engine.Raylib.Tests;

/// <summary>The process's one window, opened on first use by the tests that need it and closed at the end.</summary>
public sealed class WindowFixture : IDisposable
{
    private RaylibWindow? _window;
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "vestra-gl-tests-" + Guid.NewGuid().ToString("N"));

    public WindowFixture(Xunit.Abstractions.IMessageSink messages)
    {
        if (Display.SkipReason is { } reason)
        {
            messages.OnMessage(new Xunit.Sdk.DiagnosticMessage("Window tests skipped: " + reason));
        }
    }

    public RaylibWindow Window
    {
        get
        {
            if (_window is null && !RaylibWindow.TryOpen(new WindowOptions { Width = 320, Height = 240, Title = "Vestra GL tests" }, out _window, out var error))
            {
                throw new InvalidOperationException("A display answers but no window opened: " + error);
            }

            return _window;
        }
    }

    /// <summary>A runtime drawing into the window with a fixed step, so frames are deterministic.</summary>
    public EngineRuntime NewRuntime(int width = 64, int height = 64)
    {
        var window = Window;
        var options = window.CreateEngineOptions(width, height, _dataFolder);
        // Only the graphics and input come from the window's own options; they are copied into new
        // options so that the clock can be a fixed-step one.
        return new EngineRuntime(new EngineOptions
        {
            Graphics = options.Graphics,
            Input = options.Input,
            Clock = new FixedStepClock(),
            ScreenWidth = width,
            ScreenHeight = height,
            DataFolder = _dataFolder,
        });
    }

    public void Dispose()
    {
        _window?.Dispose();
        try
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so it does not fail the run.
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
