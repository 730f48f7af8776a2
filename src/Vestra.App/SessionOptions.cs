/*
 * Ties a recorded session to the command line it was made with. HeaderFor stores the screen size,
 * logo flag and settings as string pairs beside the engine version and the game's name and hash.
 * WhyNotReplayable compares only the version, name and hash, while Apply only turns the pairs back
 * into options, so a replay needs both. Writer and reader share the key constants and the text
 * formats, which have to change together.
 */
using System.Globalization;
using Vestra.Engine.Core;
using Vestra.Engine.Sessions;

namespace Vestra.App;

/// <summary>
/// What a recording's header holds of the command line (the screen size, --skip-logo, the --set options,
/// the game), and the check that a replay runs the same game on the same engine.
/// </summary>
internal static class SessionOptions
{
    private const string ScreenKey = "screen";
    private const string SkipLogoKey = "skip-logo";
    /// <summary>
    /// The prefix keeps a setting called "screen" apart from the screen size: it is stored as
    /// "set:screen".
    /// </summary>
    private const string SetPrefix = "set:";

    public static string EngineVersion => typeof(EngineRuntime).Assembly.GetName().Version?.ToString() ?? "0";

    public static SessionHeader HeaderFor(AppOptions options)
    {
        // Written as "1280x720" in the invariant culture, which is the form Apply splits and
        // parses.
        var list = new List<KeyValuePair<string, string>>
        {
            new(ScreenKey, options.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "x" + options.ScreenHeight.ToString(CultureInfo.InvariantCulture)),
            new(SkipLogoKey, options.SkipLogo ? "1" : "0"),
        };
        foreach (var (key, value) in options.Settings)
        {
            list.Add(new(SetPrefix + key, value));
        }

        return new SessionHeader(EngineVersion, GameIdentity.NameOf(options), GameIdentity.HashOf(options), list);
    }

    /// <summary>Why <paramref name="header"/> cannot be replayed with <paramref name="options"/>, or null.</summary>
    public static string? WhyNotReplayable(SessionHeader header, AppOptions options)
    {
        if (header.EngineVersion != EngineVersion)
        {
            return "it was recorded with engine version " + header.EngineVersion + "; this is " + EngineVersion;
        }

        string name = GameIdentity.NameOf(options);
        if (header.GameName != name)
        {
            return header.GameName == GameIdentity.SampleName
                ? "it was recorded with the sample game, not --game " + options.GameFolder
                : "it was recorded with the game '" + header.GameName + "'" + (options.GameFolder is null ? "; add --game DIR" : ", not '" + name + "'");
        }

        // Reached only when version and name agree, so a different hash means changed content
        // under the same name.
        return header.GameHash != GameIdentity.HashOf(options)
            ? "the game's main.lua has changed since it was recorded"
            : null;
    }

    /// <summary>The options of the recording, over the replay's own.</summary>
    public static AppOptions Apply(SessionHeader header, AppOptions options)
    {
        // Starts empty, so the replay's own settings are dropped, not merged; size and logo flag
        // keep the replay's values when the header has none.
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        int width = options.ScreenWidth;
        int height = options.ScreenHeight;
        bool skipLogo = options.SkipLogo;
        // Unknown keys and sizes outside 64 to 16384 are skipped: "32x600" changes neither width
        // nor height.
        foreach (var (key, value) in header.Options)
        {
            if (key.StartsWith(SetPrefix, StringComparison.Ordinal))
            {
                settings[key[SetPrefix.Length..]] = value;
            }
            else if (key == SkipLogoKey)
            {
                skipLogo = value == "1";
            }
            else if (key == ScreenKey && value.Split('x') is [var w, var h]
                && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int pw)
                && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out int ph)
                && pw is >= 64 and <= 16384 && ph is >= 64 and <= 16384)
            {
                (width, height) = (pw, ph);
            }
        }

        return options with { ScreenWidth = width, ScreenHeight = height, SkipLogo = skipLogo, Settings = settings };
    }
}
