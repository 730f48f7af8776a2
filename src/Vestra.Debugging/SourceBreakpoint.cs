namespace Vestra.Debugging;

/// <summary>One line breakpoint of one file, as the client set it and where it landed.</summary>
internal sealed class SourceBreakpoint
{
    public required int Id { get; init; }

    /// <summary>The line it stops at: the one asked for, or the next with code.</summary>
    public required int Line { get; init; }

    /// <summary>A Lua expression, evaluated in the stopped frame; it stops only when true.</summary>
    public string? Condition { get; init; }

    public HitCondition? HitCondition { get; init; }

    /// <summary>Times reached with its condition true.</summary>
    public long Hits { get; set; }
}
