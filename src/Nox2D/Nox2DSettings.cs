namespace Nox2D;

/// <summary>
/// What the app tells the 2D engine before start-up (see <see cref="Nox2DEngine.Configure"/>): where the
/// data folder is, which game to run, the command line's --set options, whether the logo plays and
/// who ends the process when the game quits.
/// </summary>
public sealed class Nox2DSettings
{
    /// <summary>The name of the sample game's archive beside the app.</summary>
    public const string PackageFileName = "game.pak";

    /// <summary>The persistent data folder; null uses the current engine runtime's, else the per-user default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The app's --game DIR: plain Lua files run in place of the sample game; nothing is unpacked.</summary>
    public string? GameFolder { get; init; }

    /// <summary>The sample game's archive; null means "game.pak" beside the app.</summary>
    public string? PackagePath { get; init; }

    /// <summary>The app's --set KEY=VALUE options; the game reads them as the string fields of Nox2D.Args.</summary>
    public IReadOnlyDictionary<string, string> Args { get; init; } = new Dictionary<string, string>();

    /// <summary>Whether a Lua error's traceback keeps the frames of the engine's own prelude (--verbose); the game's frames are always kept.</summary>
    public bool PreludeFramesInTracebacks { get; init; } = true;

    /// <summary>What CheckGameHideLoadingBg answers: true plays the logo sequence, false skips it.</summary>
    public bool HideLoadingBg { get; init; } = true;

    /// <summary>Called on the main thread when the game calls Nox2D.Quit(code); the app ends with that code.</summary>
    public Action<int>? Quit { get; init; }
}
