/*
 * Numbers the render worker's states for the C host.
 */
namespace Nox2D.Client;

/// <summary>What GetRenderWorkerState answers.</summary>
public enum RenderWorkerState
{
    /// <summary>
    /// Also answered while no game client exists.
    /// </summary>
    Waiting = 0,
    Succeeded = 1,
    Failed = 2,
}
