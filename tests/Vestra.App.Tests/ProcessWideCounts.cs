namespace Vestra.App.Tests;

/// <summary>
/// Tests that count what the whole process holds (open files, resident memory) run alone, after the rest
/// have run in parallel: another test's files would otherwise be counted as theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCounts
{
    public const string Name = "Process-wide counts";
}
