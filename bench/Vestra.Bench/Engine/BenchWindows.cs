using Vestra.Engine.Core;
using Vestra.Engine.Raylib;

namespace Vestra.Bench.Engine;

/// <summary>What the window benchmarks share: a real window, and a runtime that draws into it on a fixed clock.</summary>
internal static class BenchWindows
{
    public static RaylibWindow Open(WindowOptions options)
    {
        if (!RaylibWindow.TryOpen(options, out var window, out var error))
        {
            throw new InvalidOperationException("This benchmark needs a display (run it under xvfb-run -a): " + error);
        }

        return window!;
    }

    public static EngineRuntime CreateRuntime(RaylibWindow window, int width, int height, string dataFolder)
    {
        var options = window.CreateEngineOptions(width, height, dataFolder);
        return new EngineRuntime(new EngineOptions
        {
            Graphics = options.Graphics,
            Input = options.Input,
            Clock = new FixedStepClock(),
            ScreenWidth = width,
            ScreenHeight = height,
            DataFolder = dataFolder,
        });
    }
}
