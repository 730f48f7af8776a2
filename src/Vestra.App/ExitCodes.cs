namespace Vestra.App;

/// <summary>The process's exit codes besides the game's own (Nox2D.Quit).</summary>
internal static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The engine itself failed; the log says why.</summary>
    public const int Failure = 1;

    public const int BadArguments = 2;

    /// <summary>No display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>The run went well but the screenshot could not be written.</summary>
    public const int ScreenshotFailed = 4;

    // 5 and 6 are left out: xvfb-run, which runs this app where there is no display, ends with them for its own failures.

    /// <summary>The game could not run: no main.lua, or main.lua does not compile or fails.</summary>
    public const int GameFailed = 10;

    /// <summary>A --frames run went through, but the game's Lua raised errors (unless --allow-lua-errors).</summary>
    public const int LuaErrors = 11;

    /// <summary>A --frames run ended before the game's main.lua ran (the logo and start-up took them all).</summary>
    public const int GameNotStarted = 12;

    /// <summary>A --replay file that cannot be played here: not a recording, cut off or damaged, another game or engine version.</summary>
    public const int ReplayRefused = 13;

    /// <summary>A replay left its recording: it ran past the recording's end, or the game's requests did not match it.</summary>
    public const int ReplayDiverged = 14;
}
