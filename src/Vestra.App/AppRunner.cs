using Vestra.Engine.Bundles;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Platform;
using Vestra.Host;
using Vestra.Host.Diagnostics;
using Vestra.Host.Script;

namespace Vestra.App;

/// <summary>Sets up the log and the data folder, opens the window (or not), composes the scene and runs frames.</summary>
internal sealed class AppRunner
{
    // The logo's fades and holds at 30 frames a second, with the unpack and the attach around them.
    private const int LogoFrames = 70;

    /// <summary>Logged once the first frame has been presented.</summary>
    public const string FirstFrameLine = "First frame shown";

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
            dataPath = DataFolder.Prepare(GameDataFolder.For(_options));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"vestra: cannot use the data folder: {ex.Message}");
            return ExitCodes.Failure;
        }

        StartupProfile.Begin(dataPath, _options.Headless);
        var console = new ConsoleLogSink { Verbose = _options.Verbose };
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
        // Whether a native engine library is there decides which Lua the binding uses: known before any of it runs.
        Nox2DLibrary.Probe();
        string? failure = null;
        IAppHost? host = _options.Headless ? new HeadlessAppHost() : WindowAppHost.TryOpen(_options, out failure);
        if (host is null)
        {
            Console.Error.WriteLine("vestra: " + WindowAppHost.NoDisplayMessage(failure));
            return ExitCodes.NoDisplay;
        }

        // The Lua attach's warm-up runs behind the first frame and the logo, not against the window's
        // opening; the app leaves the binding alone until the attach, which waits for it.
        _ = AttachWarmUp.Start(rehearseAttach: true);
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

                // Headless runs repeat frame by frame: a frame sees background work only from the next one on.
                AwaitBackgroundWork = _options.Headless,
            });
            host.Attach(runtime);
            Log.Info($"Vestra starting: {(_options.Headless ? "headless" : "window")} {_options.ScreenWidth}x{_options.ScreenHeight}, data folder {dataPath}");
            using var debugger = _options.DebugPort is null ? null : AppDebugger.Start(_options, host, runtime, out failure);
            if (_options.DebugPort is not null && debugger is null)
            {
                Console.Error.WriteLine("vestra: " + failure);
                return ExitCodes.Failure;
            }

            var profiling = new LuaProfiling(_options.ProfilePath, gameFolder: () => runtime.GameFolder);
            var managerOptions = debugger?.ManagerOptions ?? new Vestra.Host.GameManagerOptions();
            managerOptions = managerOptions with { InitServer = profiling.Before(managerOptions.InitServer) };
            using var scene = StartupScene.Compose(runtime, _options, managerOptions);
            using var errorScreen = new ScriptErrorScreen(runtime) { Verbose = _options.Verbose };
            runtime.Overlays.Add(errorScreen);
            using var diagnostics = new DiagnosticsOverlay(runtime, profiling: profiling);
            diagnostics.Show(_options.Diagnostics);
            runtime.Overlays.Add(diagnostics);

            // Headless frames keep the game's frame rate, so waits counted in frames last as long as in a
            // window; --fast runs them back to back.
            var pacer = _options.Headless && !_options.Fast ? new FramePacer() : null;
            long frame = 0;
            bool profileSaved = false;
            using var interrupt = new InterruptRequest();

            // The first half of the frames starts the game; the second half is what a player sits through.
            var allocations = _options.ReportAllocations ? new SteadyAllocationReport((_options.Frames!.Value / 2) + 1) : null;
            while ((_options.Frames is null || frame < _options.Frames) && runtime.QuitRequested is null && !host.CloseRequested && !interrupt.Requested)
            {
                allocations?.BeforeFrame(frame + 1);
                debugger?.Poll();
                host.RunFrame(runtime);
                allocations?.AfterFrame(frame + 1);
                if (frame == 0)
                {
                    // What the first-frame benchmark waits for (with --verbose, on stdout).
                    Log.Detail(FirstFrameLine);
                }

                if (!profileSaved && GameStarted(runtime))
                {
                    StartupProfile.Save();
                    profileSaved = true;
                }

                frame++;
                pacer?.Wait(runtime.Time.DeltaTime);
                if (!_options.Headless && runtime.Input.EscapeClosesWindow && runtime.Input.GetKeyDown((int)KeyCode.Escape))
                {
                    Log.Info("Escape pressed: closing");
                    break;
                }
            }

            if (allocations?.Line(frame) is { } line)
            {
                Log.Info(line);
            }

            // A run that ends before the attach must not tear the scene down under the rehearsal.
            AttachWarmUp.WaitForRehearsal();
            if (interrupt.Requested)
            {
                Log.Info("Interrupted (" + interrupt.Signal + "): shutting down");
            }

            bool framesRanOut = _options.Frames is { } limit && frame >= limit && runtime.QuitRequested is null;
            int code = runtime.QuitRequested ?? ExitOfFrames(runtime, framesRanOut && !GameStarted(runtime));
            if (_options.ScreenshotPath is not null && !TrySaveScreenshot(host, _options.ScreenshotPath) && code is ExitCodes.Success or ExitCodes.GameNotStarted)
            {
                code = ExitCodes.ScreenshotFailed;
            }

            // A profile asked for and not written is a failed run, though the game went well.
            if (!profiling.WriteFile(Path.GetFileName(Path.TrimEndingDirectorySeparator(runtime.GameFolder ?? "game"))) && code == ExitCodes.Success)
            {
                code = ExitCodes.Failure;
            }

            // Said only when it is the reason for the code: a failed screenshot has its one line already.
            if (code == ExitCodes.GameNotStarted)
            {
                Log.Error(NotStartedLine(_options.Frames ?? 0, _options.SkipLogo));
            }

            // Bundles stay loaded for the game's whole life; their assets' GPU memory goes before the device.
            LoadedAssets.DestroyAll();

            runtime.ScriptErrors.LogRepeats();

            // What the game still holds through the host when it ends: leaks show up here first. Callbacks
            // already dropped are finalised and released first, and Lua's garbage is collected (whether a
            // cycle happened to run just before the end is no leak), so the line counts only what is held.
            Vestra.Host.GameManager.Instance?.Svr?.DoString("collectgarbage('collect')", "=shutdown");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Vestra.Host.GameManager.Instance?.Svr?.ProcessReleases();
            diagnostics.Holdings.Refresh(Vestra.Host.GameManager.Instance);
            Log.Detail(diagnostics.Holdings.Summary());
            Log.Info($"Vestra stopping after {frame} frames with exit code {code}");
            return code;
        }
    }

    // A run the user ended (window closed) or that ran its frames: a game that could not run, or that
    // raised Lua errors, says so in the exit code so that a game's CI can notice.
    private int ExitOfFrames(EngineRuntime runtime, bool endedBeforeTheGame)
    {
        var errors = runtime.ScriptErrors;
        if (errors.Fatal is not null)
        {
            return ExitCodes.GameFailed;
        }

        // Exit 0 here would pass a game's CI that never ran a line of the game.
        if (endedBeforeTheGame)
        {
            return ExitCodes.GameNotStarted;
        }

        return errors.TotalCount > 0 && _options.Frames is not null && !_options.AllowLuaErrors ? ExitCodes.LuaErrors : ExitCodes.Success;
    }

    /// <summary>The one line a --frames run that ended before main.lua ran ends with.</summary>
    internal static string NotStartedLine(long frames, bool logoSkipped)
    {
        var counted = frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return logoSkipped
            ? "the game had not started after " + counted + " frames: add more frames"
            : "the game had not started after " + counted + " frames; the logo takes about " + LogoFrames + ": add --skip-logo or more frames";
    }

    private static bool GameStarted(EngineRuntime runtime) =>
        runtime.Scene.FindByName("GfxPluginNox2DVestra")?.GetComponent<Vestra.Host.GfxPluginNox2DVestra>()?.GameStarted == true;

    private static bool TrySaveScreenshot(IAppHost host, string path)
    {
        try
        {
            host.SaveScreenshot(path);
            Log.Info("Screenshot written: " + Path.GetFullPath(path));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // One line (the console sink puts errors on stderr) instead of a stack trace: the path is the user's to fix.
            Log.Error(ex.Message);
            return false;
        }
    }
}
