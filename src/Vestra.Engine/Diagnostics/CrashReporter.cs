using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Platform;

namespace Vestra.Engine.Diagnostics;

/// <summary>
/// Records unhandled exceptions into crash files in the data folder's "crashes" folder, each with the
/// application identifier and the last log lines. The identifier comes from a setting, the environment
/// variable <see cref="AppIdVariable"/>; there is none built in. In debug mode the reporter also writes
/// its own doings to the log.
/// </summary>
public static class CrashReporter
{
    /// <summary>The environment variable that holds the application identifier.</summary>
    public const string AppIdVariable = "VESTRA_CRASH_APP_ID";

    /// <summary>How many of the latest log lines a crash file carries.</summary>
    public const int KeptLineCount = 100;

    private static readonly object s_gate = new();
    private static readonly (LogLevel Level, string Message)[] s_lines = new (LogLevel, string)[KeptLineCount];
    private static int s_lineCount;
    private static int s_nextLine;
    private static int s_fileCounter;
    private static bool s_hooked;

    /// <summary>Writes the reporter's own diagnostic lines to the log.</summary>
    public static bool DebugMode { get; set; }

    public static bool IsInitialised { get; private set; }

    /// <summary>The identifier crash files carry; empty when the setting is missing.</summary>
    public static string AppId { get; private set; } = string.Empty;

    /// <summary>Where crash files go.</summary>
    public static string? CrashFolder { get; private set; }

    /// <summary>The application identifier from the settings (trimmed), or null when none is set.</summary>
    public static string? AppIdFromSettings()
    {
        var value = Environment.GetEnvironmentVariable(AppIdVariable)?.Trim();
        return string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>
    /// Starts recording: unhandled exceptions of the process and the log's lines. Crash files go below
    /// <paramref name="dataFolder"/> (default: the current runtime's data folder). Calling it again
    /// changes the identifier and folder.
    /// </summary>
    public static void Initialise(string? appId, string? dataFolder = null)
    {
        var folder = dataFolder ?? EngineRuntime.CurrentOrNull?.DataPath ?? DataFolder.DefaultPath;
        lock (s_gate)
        {
            AppId = appId ?? string.Empty;
            CrashFolder = Path.Combine(Path.GetFullPath(folder), "crashes");
            if (!s_hooked)
            {
                s_hooked = true;
                AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                Log.LineWritten += OnLineWritten;
            }

            IsInitialised = true;
        }

        if (DebugMode)
        {
            Log.Detail(AppId.Length == 0
                ? $"CrashReporter initialised without an application id (set {AppIdVariable}); crash files go to {CrashFolder}"
                : $"CrashReporter initialised for {AppId}; crash files go to {CrashFolder}");
        }
    }

    /// <summary>The kept log lines, oldest first.</summary>
    public static IReadOnlyList<string> RecentLines()
    {
        lock (s_gate)
        {
            var lines = new string[s_lineCount];
            int first = (s_nextLine - s_lineCount + KeptLineCount) % KeptLineCount;
            for (int i = 0; i < s_lineCount; i++)
            {
                var (level, message) = s_lines[(first + i) % KeptLineCount];
                lines[i] = Log.Format(level, message);
            }

            return lines;
        }
    }

    /// <summary>Writes a crash file for <paramref name="exception"/>; returns its path, or null when it could not be written.</summary>
    public static string? Record(Exception exception, bool isTerminating = false)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string? folder;
        string appId;
        lock (s_gate)
        {
            folder = CrashFolder;
            appId = AppId;
        }

        if (folder is null)
        {
            return null;
        }

        var now = DateTime.UtcNow;
        int n = Interlocked.Increment(ref s_fileCounter);
        var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"crash-{now:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}-{n}.txt"));
        var text = Compose(exception, isTerminating, appId, now);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, text, new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The reporter must never add a failure of its own to the one it reports.
            if (DebugMode)
            {
                Console.Error.WriteLine($"CrashReporter could not write {path}: {ex.Message}");
            }

            return null;
        }

        if (DebugMode)
        {
            Log.Info("CrashReporter wrote " + path);
        }

        return path;
    }

    private static string Compose(Exception exception, bool isTerminating, string appId, DateTime now)
    {
        var recent = RecentLines();
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.Append("Vestra crash report\n");
        sb.Append(ci, $"App id: {(appId.Length == 0 ? "(none)" : appId)}\n");
        sb.Append(ci, $"Time (UTC): {now:yyyy-MM-ddTHH:mm:ss.fffZ}\n");
        sb.Append(ci, $"Process: {Environment.ProcessId}, {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.OSDescription}\n");
        sb.Append(ci, $"Terminating: {(isTerminating ? "yes" : "no")}\n\n");
        sb.Append("Exception:\n").Append(exception).Append("\n\n");
        sb.Append(ci, $"Last {recent.Count} log lines:\n");
        foreach (var line in recent)
        {
            sb.Append(line).Append('\n');
        }

        return sb.ToString();
    }

    internal static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception ?? new InvalidOperationException("Unhandled non-exception object: " + e.ExceptionObject);
        Record(exception, e.IsTerminating);
    }

    private static void OnLineWritten(LogLevel level, string message)
    {
        // Called for every log line, from any thread: a fixed ring, no allocation.
        lock (s_gate)
        {
            s_lines[s_nextLine] = (level, message);
            s_nextLine = (s_nextLine + 1) % KeptLineCount;
            if (s_lineCount < KeptLineCount)
            {
                s_lineCount++;
            }
        }
    }

    /// <summary>Stops recording and forgets the kept lines (tests).</summary>
    internal static void Shutdown()
    {
        lock (s_gate)
        {
            if (s_hooked)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
                Log.LineWritten -= OnLineWritten;
                s_hooked = false;
            }

            Array.Clear(s_lines);
            s_lineCount = 0;
            s_nextLine = 0;
            IsInitialised = false;
            CrashFolder = null;
            AppId = string.Empty;
            DebugMode = false;
        }
    }
}
