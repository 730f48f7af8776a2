namespace Vestra.App;

/// <summary>What the command line asked for.</summary>
internal sealed record AppOptions
{
    public bool Headless { get; init; }

    /// <summary>Headless frames run back to back instead of at the game's frame rate (tests).</summary>
    public bool Fast { get; init; }

    /// <summary>A folder with main.lua that replaces the sample game.</summary>
    public string? GameFolder { get; init; }

    public string? DataFolder { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public long? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? LogPath { get; init; }

    /// <summary>Engine state lines reach the console too, not only the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>A --frames run that logged Lua errors still ends with 0.</summary>
    public bool AllowLuaErrors { get; init; }

    /// <summary>Saved files of the game folder reload the game in a headless run too (a window run always watches).</summary>
    public bool Watch { get; init; }

    /// <summary>The diagnostics overlay is up from the first frame (F1 toggles it in any run).</summary>
    public bool Diagnostics { get; init; }

    /// <summary>A --frames run ends with a line of the bytes the main thread allocated over its second half.</summary>
    public bool ReportAllocations { get; init; }

    /// <summary>Skip the logo sequence (the 2D engine reports that the loading background stays).</summary>
    public bool SkipLogo { get; init; }

    /// <summary>Write the session's inputs, HTTP answers and frame times to this file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play the session recorded in this file instead of reading real input and the network.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Listen for a debugger (the Debug Adapter Protocol) on this port of 127.0.0.1 (--debug, or VESTRA_DEBUG).</summary>
    public int? DebugPort { get; init; }

    /// <summary>Profile the game's Lua for the whole run and write a speedscope file here at its end (--profile).</summary>
    public string? ProfilePath { get; init; }

    /// <summary>Hold main.lua until a debugger has attached, at most <see cref="DebugWaitLimit"/>.</summary>
    public bool DebugWait { get; init; }

    public TimeSpan DebugWaitLimit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The --set KEY=VALUE pairs, in order; a later KEY wins.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);
}
