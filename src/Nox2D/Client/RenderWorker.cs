using Nox2D.Resources;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Nox2D.Client;

/// <summary>
/// The 2D engine's render worker: on the thread pool it waits for the game's resources, checks that the
/// game folder holds main.lua and prepares what drawing needs, then reports success or failure through
/// <see cref="State"/>, which the main thread polls.
/// </summary>
internal sealed class RenderWorker
{
    private volatile RenderWorkerState _state = RenderWorkerState.Waiting;
    private BackgroundWork _work = BackgroundWork.None;

    /// <summary>The state as the main thread may see it: waiting while the background work is held.</summary>
    public RenderWorkerState State => _work.IsHeld ? RenderWorkerState.Waiting : _state;

    public Task Completion => _work.Completion;

    /// <summary>Starts the work. <paramref name="resources"/> is the unpack to wait for, or null for a plain game folder.</summary>
    public void Start(string gameFolder, ResourceUnpacker? resources)
    {
        _work = BackgroundWork.Run("the render worker's start", () =>
        {
            try
            {
                _state = Prepare(gameFolder, resources);
            }
            catch (Exception e)
            {
                // The host polls this state forever; it must end as failed, whatever went wrong.
                Log.Error("Nox2D render worker failed: " + e);
                _state = RenderWorkerState.Failed;
            }
        });
    }

    /// <summary>Reports failure without running (the game client could not be set up).</summary>
    public void MarkFailed() => _state = RenderWorkerState.Failed;

    private static RenderWorkerState Prepare(string gameFolder, ResourceUnpacker? resources)
    {
        if (resources is not null)
        {
            resources.Completion.Wait();
            if (resources.OutcomeOnceCompleted != UnpackOutcome.Succeeded)
            {
                var why = "the game's resources could not be unpacked (" + resources.FailureMessage + ")";
                Fail("game.pak", why);
                return RenderWorkerState.Failed;
            }
        }

        var main = Path.Combine(gameFolder, "main.lua");
        if (!File.Exists(main))
        {
            var why = "no main.lua in " + gameFolder;
            Fail("main.lua", why);
            return RenderWorkerState.Failed;
        }

        Log.Detail("Nox2D render worker ready: " + gameFolder);
        return RenderWorkerState.Succeeded;
    }

    // The game cannot run: the host's error screen and exit code take it from the runtime's error log.
    private static void Fail(string place, string why)
    {
        if (EngineRuntime.CurrentOrNull is { } runtime)
        {
            runtime.ScriptErrors.ReportFatal(place, why);
        }
        else
        {
            Log.Error("Nox2D render worker failed: " + why);
        }
    }
}
