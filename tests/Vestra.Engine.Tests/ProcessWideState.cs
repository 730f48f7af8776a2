namespace Vestra.Engine.Tests;

/// <summary>
/// Tests that add sinks to the process's log, set environment settings, or change other process-wide
/// tables (decoders, resources, fonts, the crash reporter) run one at a time, after the rest have run in
/// parallel; a test that only makes a runtime and reads its log (through a LogCapture) needs none of it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
