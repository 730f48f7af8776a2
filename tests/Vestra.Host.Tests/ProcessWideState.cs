namespace Vestra.Host.Tests;

/// <summary>
/// Tests of what a process has one of run one at a time, after the rest have run in parallel: the 2D
/// engine's C entry points (a library has no context argument, so its stand-in's script is shared), the
/// attach's warm-up, the Lua log sink and the decoder table.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
