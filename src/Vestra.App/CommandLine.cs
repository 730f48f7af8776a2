/*
 * Reads the argument list once from left to right, copying an options record for each option it
 * meets, and checks combinations only after the last argument, so the order of options on the
 * command line does not matter. The first mistake ends the parse with null and a message; null
 * with an empty message means help was asked for. Parse looks only at the text of its arguments,
 * while WhyNotAGame is the separate step that asks the disk whether a game folder can be run.
 */
using System.Globalization;

namespace Vestra.App;

/// <summary>Parses the app's command line; a mistake gives a message that says what was wrong.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The exit codes at the end repeat the numbers in ExitCodes by hand, so a change there must be
    /// made here too. The closing quotes' indentation is stripped from each line, so moving them
    /// shifts the printed text.
    /// </summary>
    public const string Usage =
        """
        usage: vestra [--headless [--fast]] [--game DIR] [--data DIR] [--screen WxH] [--frames N]
                      [--screenshot FILE] [--log FILE] [--skip-logo] [--set KEY=VALUE ...]
                      [--verbose] [--diagnostics] [--allow-lua-errors] [--report-allocations] [--watch]
                      [--debug PORT [--debug-wait]] [--profile FILE] [--record FILE | --replay FILE]

          --headless         no window and no GL; frames run on a fixed step, at the game's frame rate
          --fast             with --headless: frames run back to back, as fast as the machine allows
          --game DIR         run the main.lua of DIR instead of the sample game
          --data DIR         the persistent data folder (default: per user; per game with --game)
          --screen WxH       the window's size, e.g. 1280x720
          --frames N         stop after N frames (exit code 0 unless the game quit earlier, 12 if its
                             main.lua had not run by then)
          --screenshot FILE  in a window, write a PNG of the last frame before exiting
          --log FILE         also write every log line to FILE (default: the data folder's vestra.log)
          --skip-logo        skip the logo sequence at start-up
          --set KEY=VALUE    reaches the game's Lua as Nox2D.Args.KEY (repeatable)
          --verbose          engine state lines on the console too (they are always in the log file)
          --diagnostics      start with the diagnostics overlay up (F1 toggles it)
          --allow-lua-errors a --frames run that logged Lua errors still exits 0 instead of 11
          --report-allocations
                             with --frames: log the bytes the main thread allocated in the second half
          --watch            reload the game when a file of its folder is saved (always on in a window;
                             F5 or Ctrl+R reloads by hand there)
          --record FILE      write the session (input, window sizes, options, HTTP answers, frame times)
                             to FILE; see docs/debugging.md
          --replay FILE      play a recorded session back, frame for frame (headless or in a window)
          --debug PORT       a debugger (Debug Adapter Protocol) may attach on 127.0.0.1:PORT
                             (also VESTRA_DEBUG=PORT); see docs/debugging.md
          --debug-wait       with --debug: hold main.lua until a debugger attaches (at most 60 s)
          --profile FILE     profile the game's Lua for the whole run and write FILE at its end, a
                             speedscope JSON file (see docs/debugging.md, "Profiling")
          --help             this text

        exit codes: 0 done, 1 engine failure, 2 wrong arguments, 3 no window, 4 screenshot not written,
        10 the game cannot run (main.lua missing or failing), 11 Lua errors were logged in a --frames run,
        12 a --frames run ended before the game's main.lua ran, 13 a --replay file refused (damaged, cut
        off, another game or engine version), 14 a replay left its recording (ran past its end, or the
        game's requests did not match)
        """;

    /// <summary>The one line that follows a wrong argument.</summary>
    public const string ShortUsage = "usage: vestra [--headless] [--game DIR] [--frames N] [options...]; vestra --help lists every option";

    /// <summary>A TCP port number, or null.</summary>
    public static int? ParseDebugPort(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 0 and <= 65535 ? port : null;

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="error"/> set when they are wrong, or when help was asked for (error empty).</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new AppOptions();
        // Keys are compared by exact characters, so --set Level=1 and --set level=2 make two
        // entries.
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        // The last option seen that a recording also carries; it is kept by name so the --replay
        // check after the loop can say which one to drop.
        string? recordedOption = null;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the next argument as the current option's value and advances the loop's own
            // index, so the loop does not then read that value as an option. At the end of the
            // list, or before something that starts with "--", it returns null and leaves the
            // index alone: "--log --fast" is reported as a missing path instead of logging to a
            // file called "--fast". A single dash passes, so "--frames -5" reaches the number
            // check and is refused there.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    // Empty rather than null marks help as distinct from a mistake. Arguments are
                    // read in order, so a mistake before --help is reported instead of the help.
                    error = string.Empty;
                    return null;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--fast":
                    options = options with { Fast = true };
                    break;
                case "--skip-logo":
                    options = options with { SkipLogo = true };
                    recordedOption = arg;
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                case "--diagnostics":
                    options = options with { Diagnostics = true };
                    break;
                case "--allow-lua-errors":
                    options = options with { AllowLuaErrors = true };
                    break;
                case "--report-allocations":
                    options = options with { ReportAllocations = true };
                    break;
                case "--watch":
                    options = options with { Watch = true };
                    break;
                case "--game" or "--data" or "--screenshot" or "--log" or "--profile" or "--record" or "--replay":
                {
                    var v = Value();
                    // Catches a missing value and also a blank one, such as a quoted shell
                    // variable that is not set.
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"{arg} needs a path.";
                        return null;
                    }

                    // The last arm stands for --log. A path option added to the case label above
                    // without an arm of its own would silently set the log path.
                    options = arg switch
                    {
                        "--game" => options with { GameFolder = v },
                        "--data" => options with { DataFolder = v },
                        "--screenshot" => options with { ScreenshotPath = v },
                        "--profile" => options with { ProfilePath = v },
                        "--record" => options with { RecordPath = v },
                        "--replay" => options with { ReplayPath = v },
                        _ => options with { LogPath = v },
                    };
                    break;
                }

                case "--screen":
                {
                    var v = Value();
                    // A missing value arrives as null, fails the parse like a malformed one, and
                    // shows as '' in the message.
                    if (!TryParseSize(v, out int w, out int h))
                    {
                        error = $"--screen needs a size like 1280x720, got '{v}'.";
                        return null;
                    }

                    options = options with { ScreenWidth = w, ScreenHeight = h };
                    recordedOption = arg;
                    break;
                }

                case "--debug":
                {
                    var v = Value();
                    // The pattern tests for null rather than zero, so port 0 is accepted.
                    if (ParseDebugPort(v) is not { } port)
                    {
                        error = $"--debug needs a port from 0 (any free one) to 65535, got '{v}'.";
                        return null;
                    }

                    options = options with { DebugPort = port };
                    break;
                }

                case "--debug-wait":
                    options = options with { DebugWait = true };
                    break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only: "+5", "1,000" and " 5" are refused, as
                    // is a number too large for a long.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0)
                    {
                        error = $"--frames needs a whole number above 0, got '{v}'.";
                        return null;
                    }

                    options = options with { Frames = n };
                    break;
                }

                case "--set":
                {
                    var v = Value();
                    // Splits at the first '=', so "KEY=a=b" gives the value "a=b" and "KEY=" gives
                    // an empty one. A missing value or no '=' yields -1 and a leading '=' yields
                    // 0; both are refused because the key would be absent.
                    int eq = v?.IndexOf('=', StringComparison.Ordinal) ?? -1;
                    if (v is null || eq <= 0)
                    {
                        error = $"--set needs KEY=VALUE, got '{v}'.";
                        return null;
                    }

                    // Assigning through the indexer lets a repeated key replace its earlier value,
                    // where Add would throw.
                    settings[v[..eq]] = v[(eq + 1)..];
                    recordedOption = arg;
                    break;
                }

                default:
                    // A stray word lands here too: an unquoted "--game my game" takes "my" as the
                    // folder and then stops at "game".
                    error = $"Unknown argument '{arg}'.";
                    return null;
            }
        }

        // The checks from here on compare options with each other, so they must follow the loop:
        // --headless may come after --screenshot. Only the first conflict found is reported.
        if (options.ScreenshotPath is not null && options.Headless)
        {
            error = "--screenshot needs a window; drop --headless (use xvfb-run where there is no display).";
            return null;
        }

        // The second half of a run can only be located when its length is known beforehand.
        if (options.ReportAllocations && options.Frames is null)
        {
            error = "--report-allocations measures the second half of a run's frames; add --frames N.";
            return null;
        }

        if (options.RecordPath is not null && options.ReplayPath is not null)
        {
            error = "--record and --replay go apart: replay a recording, or record a new one.";
            return null;
        }

        if (options.Watch && (options.RecordPath is not null || options.ReplayPath is not null))
        {
            error = "--watch reloads on saved files, which a recording does not hold; drop --watch (F5 and Ctrl+R are recorded).";
            return null;
        }

        // These options would compete with the values stored in the recording. With "--skip-logo
        // --screen 1280x720 --replay FILE" the message names --screen, the later of the two.
        if (options.ReplayPath is not null && recordedOption is not null)
        {
            error = $"--replay takes the screen size, --skip-logo and the --set options from the recording; drop {recordedOption}.";
            return null;
        }

        if (options.DebugWait && options.DebugPort is null)
        {
            error = "--debug-wait holds the game for a debugger; add --debug PORT.";
            return null;
        }

        if (options.Fast && !options.Headless)
        {
            error = "--fast runs headless frames back to back; add --headless (a window keeps the game's frame rate).";
            return null;
        }

        // The pairs are attached only now, once every check has passed; without --set the
        // dictionary is empty, not null.
        return options with { Settings = settings };
    }

    /// <summary>Why <paramref name="path"/> cannot be run with --game, or null when it is a folder with main.lua.</summary>
    internal static string? WhyNotAGame(string path)
    {
        // Resolves a relative path against the current directory, so the messages show the folder
        // that was really looked at.
        var full = Path.GetFullPath(path);
        // Must come before the folder test, which is also false for a file and would report "no
        // such folder" for something that exists.
        if (File.Exists(full))
        {
            // Naming main.lua itself is answered with its parent: /games/pong/main.lua suggests
            // --game /games/pong.
            return Path.GetFileName(full) == "main.lua"
                ? $"--game needs the folder, not the file: try --game {Path.GetDirectoryName(full)}"
                : $"--game needs a folder with main.lua; {full} is a file";
        }

        if (!Directory.Exists(full))
        {
            return $"--game {path}: no such folder ({full})";
        }

        var main = Path.Combine(full, "main.lua");
        // File.Exists is false for a directory, so without this case the last line would claim
        // that main.lua is missing.
        if (Directory.Exists(main))
        {
            return $"--game {path}: {main} is a directory, not a Lua file";
        }

        return File.Exists(main) ? null : $"--game {path}: the folder has no main.lua ({full})";
    }

    /// <summary>
    /// Reads WIDTHxHEIGHT, each side from 64 to 16384 inclusive. The sizes count only when it
    /// returns true: "1280x" returns false with width already set to 1280.
    /// </summary>
    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null)
        {
            return false;
        }

        // For "1280x720" the index is 4, leaving "1280" and "720". An index of -1 or 0 means no
        // separator or no width, and "1280x720x2" fails because "720x2" is not all digits.
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384
            && height is >= 64 and <= 16384;
    }
}
