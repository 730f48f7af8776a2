using System.Globalization;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Diagnostics;

/// <summary>
/// The Lua errors of one run. A distinct error (same place, same first line) is logged once with its
/// traceback; repeats are counted and summed up when the run ends, so a failing update does not fill
/// the log. A fatal one (the game could not start) is kept apart for the error screen and the exit code.
/// Thread-safe: the 2D engine's worker reports a missing main.lua from the thread pool.
/// </summary>
public sealed class ScriptErrorLog
{
    /// <summary>How many distinct errors are remembered; later new ones are counted but not kept.</summary>
    public const int DistinctLimit = 64;

    private readonly object _gate = new();
    private readonly List<ScriptError> _errors = [];
    private readonly Func<long> _frame;
    private int _dropped;

    public ScriptErrorLog(Func<long>? frame = null)
    {
        _frame = frame ?? (static () => EngineRuntime.CurrentOrNull?.Time.FrameCount ?? 0);
    }

    /// <summary>Every report, repeats included.</summary>
    public int TotalCount { get; private set; }

    /// <summary>Changes whenever anything is reported (the error screen redraws its text only then).</summary>
    public int Version { get; private set; }

    /// <summary>Why the game could not start (title, then details); null while it runs.</summary>
    public ScriptError? Fatal { get; private set; }

    /// <summary>Why the last reload was refused (its new code does not compile); the game before it runs on. Null otherwise.</summary>
    public ScriptError? ReloadRefused { get; private set; }

    /// <summary>The error reported last, repeats included.</summary>
    public ScriptError? Latest { get; private set; }

    /// <summary>Records a Lua error raised while the host ran <paramref name="place"/>; logged only the first time.</summary>
    public void Report(string place, string message)
    {
        ArgumentNullException.ThrowIfNull(place);
        message ??= "(an error object that is not a string)";
        bool first;
        lock (_gate)
        {
            first = Record(place, message, out _);
        }

        if (first)
        {
            Log.Error("Lua error in " + place + ": " + message);
        }
    }

    /// <summary>
    /// Records a fault of the game's own content that the host found (say, a bundle that cannot load):
    /// logged once as "<paramref name="place"/>: <paramref name="message"/>" and shown in the error bar
    /// like a Lua error, but not counted as one (<see cref="TotalCount"/>, the exit code).
    /// </summary>
    public void ReportProblem(string place, string message)
    {
        ArgumentNullException.ThrowIfNull(place);
        ArgumentNullException.ThrowIfNull(message);
        bool first;
        lock (_gate)
        {
            first = Record(place, message, out _, isLuaError: false);
        }

        if (first)
        {
            Log.Error(place + ": " + message);
        }
    }

    /// <summary>Records why the game cannot run at all (no main.lua, main.lua does not compile or fails).</summary>
    public void ReportFatal(string place, string message)
    {
        ArgumentNullException.ThrowIfNull(place);
        ArgumentNullException.ThrowIfNull(message);
        bool first;
        lock (_gate)
        {
            first = Record(place, message, out var error);
            Fatal ??= error;
        }

        if (first)
        {
            Log.Error("The game cannot run: " + place + ": " + message);
        }
    }

    /// <summary>Records why a reload was refused; the error screen shows it until the next reload, the game runs on underneath.</summary>
    public void ReportReloadRefused(string place, string message)
    {
        ArgumentNullException.ThrowIfNull(place);
        ArgumentNullException.ThrowIfNull(message);
        bool changed;
        lock (_gate)
        {
            changed = ReloadRefused is not { } last || last.Place != place || last.Message != message;
            if (changed)
            {
                ReloadRefused = new ScriptError(place, message, _frame());
                Version++;
            }
        }

        if (changed)
        {
            Log.Error("Reload refused: " + place + ": " + message);
        }
    }

    /// <summary>A reload began: the game that could not run, or the refused reload, is no longer what the screen shows.</summary>
    public void ClearForReload()
    {
        lock (_gate)
        {
            Fatal = null;
            ReloadRefused = null;
            Latest = null;
            Version++;
        }
    }

    /// <summary>The distinct errors so far, oldest first (a copy).</summary>
    public ScriptError[] Snapshot()
    {
        lock (_gate)
        {
            return [.. _errors];
        }
    }

    /// <summary>Copies up to <paramref name="into"/>.Length of the latest distinct errors, newest first; no allocation.</summary>
    public int CopyLatest(ScriptError[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_gate)
        {
            int n = Math.Min(into.Length, _errors.Count);
            for (int i = 0; i < n; i++)
            {
                into[i] = _errors[_errors.Count - 1 - i];
            }

            return n;
        }
    }

    /// <summary>One line per error that repeated, with its count; one line when errors went unrecorded.</summary>
    public void LogRepeats()
    {
        ScriptError[] errors;
        int dropped;
        lock (_gate)
        {
            errors = [.. _errors];
            dropped = _dropped;
        }

        foreach (var e in errors)
        {
            if (e.Count > 1)
            {
                Log.Error(string.Create(CultureInfo.InvariantCulture,
                    $"{(e.IsLuaError ? "Lua error in " : string.Empty)}{e.Place} happened {e.Count} times in all (frames {e.FirstFrame} to {e.LastFrame}): {e.FirstLine}"));
            }
        }

        if (dropped > 0)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"{dropped} more distinct Lua errors were counted but not logged"));
        }
    }

    private bool Record(string place, string message, out ScriptError error, bool isLuaError = true)
    {
        if (isLuaError)
        {
            TotalCount++;
        }

        Version++;
        long frame = _frame();
        int newline = message.IndexOf('\n', StringComparison.Ordinal);
        var firstLine = newline < 0 ? message.AsSpan() : message.AsSpan(0, newline);
        foreach (var known in _errors)
        {
            if (known.Place == place && known.IsLuaError == isLuaError && firstLine.SequenceEqual(known.FirstLine))
            {
                known.Count++;
                known.LastFrame = frame;
                Latest = error = known;
                return false;
            }
        }

        error = new ScriptError(place, message, frame, isLuaError);
        Latest = error;
        if (_errors.Count < DistinctLimit)
        {
            _errors.Add(error);
            return true;
        }

        // Past the limit an error is still shown on screen (Latest) but no longer remembered or logged.
        _dropped++;
        return false;
    }
}
