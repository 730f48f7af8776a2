namespace Vestra.Engine.Tests;

/// <summary>
/// Tests that make a runtime (one per process at a time), read or swap the log, or change other
/// process-wide tables run one at a time, after the rest have run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
