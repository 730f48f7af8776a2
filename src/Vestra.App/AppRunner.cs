using System.Diagnostics;
using Vestra.Engine.Bundles;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Platform;

namespace Vestra.App;

/// <summary>Sets up the log and the data folder, opens the window (or not), composes the scene and runs frames.</summary>
internal sealed class AppRunner
{
    private readonly AppOptions _options;

    public AppRunner(AppOptions options)
    {
        _options = options;
    }

    public int Run()
    {
        string dataPath;
        try
        {
            dataPath = DataFolder.Prepare(_options.DataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"vestra: cannot use the data folder: {ex.Message}");
            return ExitCodes.Failure;
        }

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(_options.LogPath ?? Path.Combine(dataPath, "vestra.log"));
            Log.AddSink(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot write the log file: {ex.Message}");
        }

        try
        {
            return RunFrames(dataPath);
        }
        finally
        {
            if (file is not null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }

            Log.RemoveSink(console);
        }
    }

    private int RunFrames(string dataPath)
    {
        string? failure = null;
        IAppHost? host = _options.Headless ? new HeadlessAppHost() : WindowAppHost.TryOpen(_options, out failure);
        if (host is null)
        {
            Console.Error.WriteLine("vestra: " + WindowAppHost.NoDisplayMessage(failure));
            return ExitCodes.NoDisplay;
        }

        using (host)
        {
            using var runtime = new EngineRuntime(new EngineOptions
            {
                Graphics = host.Graphics,
                Clock = host.Clock,
                Input = host.Input,
                ScreenWidth = _options.ScreenWidth,
                ScreenHeight = _options.ScreenHeight,
                DataFolder = dataPath,
            });
            host.Attach(runtime);
            Log.Info($"Vestra starting: {(_options.Headless ? "headless" : "window")} {_options.ScreenWidth}x{_options.ScreenHeight}, data folder {dataPath}");
            using var scene = StartupScene.Compose(runtime, _options);

            // Without --frames a headless run keeps real time instead of spinning as fast as it can.
            bool pace = _options.Headless && _options.Frames is null;
            var watch = Stopwatch.StartNew();
            long frame = 0;
            while ((_options.Frames is null || frame < _options.Frames) && runtime.QuitRequested is null && !host.CloseRequested)
            {
                host.RunFrame(runtime);
                frame++;
                if (pace)
                {
                    PaceTo(watch, frame, runtime.Time.FixedStep);
                }
            }

            if (_options.ScreenshotPath is not null)
            {
                host.SaveScreenshot(_options.ScreenshotPath);
                Log.Info("Screenshot written: " + Path.GetFullPath(_options.ScreenshotPath));
            }

            // Bundles stay loaded for the game's whole life; their assets' GPU memory goes before the device.
            LoadedAssets.DestroyAll();

            int code = runtime.QuitRequested ?? ExitCodes.Success;
            Log.Info($"Vestra stopping after {frame} frames with exit code {code}");
            return code;
        }
    }

    private static void PaceTo(Stopwatch watch, long frame, float step)
    {
        double due = frame * step;
        double ahead = due - watch.Elapsed.TotalSeconds;
        if (ahead > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }
}
