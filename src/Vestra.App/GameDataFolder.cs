using System.Text;
using Vestra.Engine.Platform;

namespace Vestra.App;

/// <summary>
/// Where a run keeps its preferences, log and data: --data DIR itself; for a --game run without it, a
/// folder of the game's own name under the default data folder, so that games tried one after another
/// do not share their settings; the sample game keeps the default folder.
/// </summary>
internal static class GameDataFolder
{
    /// <summary>The folder under the default data folder that holds one folder per game.</summary>
    public const string GamesFolderName = "games";

    public static string? For(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.DataFolder is not null || options.GameFolder is null)
        {
            return options.DataFolder;
        }

        return Path.Combine(DataFolder.DefaultPath, GamesFolderName, SafeName(options.GameFolder));
    }

    /// <summary>The game folder's own name, kept to characters that are safe in a file name everywhere.</summary>
    internal static string SafeName(string gameFolder)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder)));
        var safe = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            safe.Append(char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        }

        // "." and ".." would climb out; an empty name is the root folder.
        var text = safe.ToString().Trim('.');
        return text.Length == 0 ? "game" : text;
    }
}
