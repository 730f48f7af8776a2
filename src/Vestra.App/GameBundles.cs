using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Host.Bundles;
using Vestra.Tools;
using Vestra.Tools.Bundles;

namespace Vestra.App;

/// <summary>
/// Content that builds itself: a --game folder with bundles/bundles.json gets its bundles built into the
/// game's data folder at start, in the background, rebuilding only those whose sources changed (one line
/// for each); the bundle manager answers the game's requests from there.
/// </summary>
internal static class GameBundles
{
    /// <summary>The description's place in a game folder.</summary>
    public const string SourceFolderName = "bundles";

    /// <summary>The built bundles' folder in the game's data folder.</summary>
    public const string BuiltFolderName = "bundles";

    /// <summary>Starts the build; null when the game has no bundle description.</summary>
    public static BuiltBundles? Start(EngineRuntime runtime, string? gameFolder)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (gameFolder is null)
        {
            return null;
        }

        var source = Path.Combine(Path.GetFullPath(gameFolder), SourceFolderName);
        if (!File.Exists(Path.Combine(source, "bundles.json")))
        {
            return null;
        }

        var output = Path.Combine(runtime.DataPath, BuiltFolderName);
        return new BuiltBundles(output, () => BackgroundWork.Run("building the game's bundles", () =>
        {
            try
            {
                var built = IncrementalBundleBuilder.Update(source, output, Log.Info);
                if (built.Count == 0)
                {
                    Log.Detail("bundles: the game's bundles in " + output + " are up to date");
                }
            }
            catch (ToolFailure failure)
            {
                // The game still starts: each bundle it asks for then says it could not be opened.
                Log.Error("bundles: cannot build the game's bundles from " + Path.Combine(source, "bundles.json") + ": " + failure.Message);
            }
        }));
    }
}
