/*
 * Answers the debug client's requests and keeps the state of a stop that the answers draw on.
 * Handle picks the command and replies through _server. BeginStop fills _frames, while Scopes,
 * Variables and EvaluateRequest add to _scopes; positions in both lists become the ids the client
 * sends back, and they hold only until EndStop or the next BeginStop clears the lists. Resume runs
 * no Lua: it records the wanted step and raises a flag. SetBreakpoints replaces one file's
 * breakpoints and rebuilds the line filter. Stacks and values are read through _inspector, which
 * is null until the game's Lua has started.
 */
using System.Text.Json.Nodes;
using Vestra.Lua.Debugging;

namespace Vestra.Debugging;

/// <summary>The client's requests, served on the main thread.</summary>
public sealed partial class LuaDebugger
{
    /// <summary>
    /// The client sees one thread; coroutines show up as further frames in its stack, not as
    /// threads of their own.
    /// </summary>
    private const int ThreadId = 1;
    /// <summary>
    /// Capabilities offers this id and setExceptionBreakpoints looks for it, so both must use the
    /// same text.
    /// </summary>
    private const string UncaughtFilter = "uncaught";

    // While stopped: the frames shown (index + 1 is the frame id) and the variable scopes handed out.
    private readonly List<ShownFrame> _frames = [];
    /// <summary>
    /// A scope's reference is its index plus one, because 0 tells the client there is nothing to
    /// expand. Entries are only appended during a stop, so references already handed out keep their
    /// meaning.
    /// </summary>
    private readonly List<VariableScope> _scopes = [];
    /// <summary>
    /// Not null only in a stop that came with a message; Resume then turns a step into a plain
    /// continue.
    /// </summary>
    private string? _stopMessage;

    private enum ScopeKind
    {
        Locals,
        Upvalues,
        Globals,
        Value,
    }

    /// <summary>
    /// Each branch answers, even when there is nothing to do, because the client waits for a
    /// response to its request.
    /// </summary>
    private void Handle(JsonObject request)
    {
        if (request["type"]?.GetValue<string>() != "request")
        {
            return;
        }

        // A missing or non-text command becomes an empty string and ends in the default branch as
        // not supported.
        string command = request["command"] is JsonValue c && c.TryGetValue(out string? name) ? name : string.Empty;
        var arguments = request["arguments"] as JsonObject ?? [];
        try
        {
            switch (command)
            {
                case "initialize":
                    _server.SendResponse(request, true, Capabilities());
                    // The event follows the response: it tells the client to send its breakpoints,
                    // which it closes with configurationDone.
                    _server.SendEvent("initialized");
                    break;
                case "attach":
                    _server.SendResponse(request, true);
                    break;
                case "launch":
                    _server.SendResponse(request, false, message: "This debugger attaches to a running game: start it with --debug PORT and use an attach configuration.");
                    break;
                case "configurationDone":
                    IsConfigured = true;
                    _server.SendResponse(request, true);
                    break;
                case "setBreakpoints":
                    _server.SendResponse(request, true, SetBreakpoints(arguments));
                    break;
                case "setExceptionBreakpoints":
                    // The filters sent replace the earlier choice, so a request without this
                    // filter turns stopping on errors off.
                    _stopOnErrors = arguments["filters"] is JsonArray filters && filters.Any(f => f?.GetValue<string>() == UncaughtFilter);
                    _server.SendResponse(request, true);
                    break;
                case "threads":
                    _server.SendResponse(request, true, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "Lua (main thread)" }) });
                    break;
                case "pause":
                    // A pause asked for while already stopped is answered but not recorded;
                    // otherwise it would stop the game again after the next resume.
                    if (!_stopped)
                    {
                        _pauseRequested = true;
                        _pauseFramesWaited = 0;
                    }

                    _server.SendResponse(request, true);
                    break;
                case "continue":
                    Resume(StepKind.None);
                    _server.SendResponse(request, true, new JsonObject { ["allThreadsContinued"] = true });
                    break;
                case "next":
                    Resume(StepKind.Over);
                    _server.SendResponse(request, true);
                    break;
                case "stepIn":
                    Resume(StepKind.In);
                    _server.SendResponse(request, true);
                    break;
                case "stepOut":
                    Resume(StepKind.Out);
                    _server.SendResponse(request, true);
                    break;
                case "stackTrace":
                    _server.SendResponse(request, true, StackTrace());
                    break;
                case "scopes":
                    _server.SendResponse(request, true, Scopes(arguments));
                    break;
                case "variables":
                    _server.SendResponse(request, true, Variables(arguments));
                    break;
                case "evaluate":
                    EvaluateRequest(request, arguments);
                    break;
                case "exceptionInfo":
                    _server.SendResponse(request, true, new JsonObject
                    {
                        ["exceptionId"] = "Lua error",
                        ["description"] = _stopMessage ?? "no error",
                        ["breakMode"] = "unhandled",
                    });
                    break;
                case "disconnect":
                    _server.SendResponse(request, true);
                    // The response goes out first, while the client is still connected; DropClient
                    // comes last for the same reason.
                    Forget();
                    _server.DropClient();
                    break;
                default:
                    _server.SendResponse(request, false, message: "not supported: " + command);
                    break;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or System.Text.Json.JsonException)
        {
            // Reading a JSON value as the wrong type throws one of these, so a malformed argument
            // becomes a failed response and does not escape to the caller.
            _server.SendResponse(request, false, message: "bad " + command + " request: " + ex.Message);
        }
    }

    /// <summary>
    /// The client uses an optional feature only if it is announced here. Conditions and hit
    /// conditions are read by SetBreakpoints and exceptionInfo is answered in Handle; a flag turned
    /// on needs its code as well.
    /// </summary>
    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsExceptionInfoRequest"] = true,
        ["supportTerminateDebuggee"] = false,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
        {
            ["filter"] = UncaughtFilter,
            ["label"] = "Uncaught Lua errors",
            ["default"] = true,
        }),
    };

    /// <summary>
    /// Does nothing unless stopped, so a late continue or step cannot leave a resume request behind
    /// for the next stop.
    /// </summary>
    private void Resume(StepKind step)
    {
        if (!_stopped)
        {
            return;
        }

        _step = step;
        _stepDepth = 0;
        _stepThread = 0;
        if (step != StepKind.None && _frames.Count > 0 && _inspector is not null)
        {
            var top = _frames[0];
            _stepThread = top.Thread;
            // Levels count from the top of the stack, so the difference counts from the bottom and
            // stays the same when calls are pushed on top. With a depth of 5, a frame at level 1
            // gives 4.
            _stepDepth = LuaStackDepth.Of(top.Thread) - top.Level;
            _inspector.Anchor(top.Thread);
        }

        // A stop on an error ends in the error: stepping from it is continuing.
        if (_stopMessage is not null)
        {
            _step = StepKind.None;
        }

        _resumeRequested = true;
    }

    /// <summary>
    /// The request holds the file's whole set: a breakpoint the client no longer lists is gone
    /// afterwards.
    /// </summary>
    private JsonObject SetBreakpoints(JsonObject arguments)
    {
        var source = arguments["source"] as JsonObject;
        string? path = source?["path"]?.GetValue<string>();
        var result = new JsonArray();
        if (path is null)
        {
            return new JsonObject { ["breakpoints"] = result };
        }

        // The path is the dictionary key, so it needs the same normalised form that ChunkPaths
        // gives a chunk's file.
        path = ChunkPaths.Normalise(path);
        string[]? text = null;
        try
        {
            text = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Not on disk (yet): lines are taken as given.
        }

        var list = new List<SourceBreakpoint>();
        foreach (var node in arguments["breakpoints"] as JsonArray ?? [])
        {
            if (node is not JsonObject asked || asked["line"] is not JsonValue lineValue || !lineValue.TryGetValue(out int line))
            {
                continue;
            }

            string? condition = asked["condition"]?.GetValue<string>();
            string? hitText = asked["hitCondition"]?.GetValue<string>();
            // Taken before the checks, so a refused breakpoint has an id too and no number is used
            // twice.
            int id = ++_nextBreakpointId;
            if (!HitCondition.TryParse(hitText, out var hit, out var hitError))
            {
                result.Add(new JsonObject { ["id"] = id, ["verified"] = false, ["line"] = line, ["message"] = hitError });
                continue;
            }

            int? placed = text is null ? line : CodeLines.NextWithCode(text, line);
            if (placed is null || line < 1)
            {
                result.Add(new JsonObject { ["id"] = id, ["verified"] = false, ["line"] = line, ["message"] = "no code on or after this line" });
                continue;
            }

            // A blank condition is stored as null, so it counts as none, just as a blank hit
            // condition does.
            list.Add(new SourceBreakpoint
            {
                Id = id,
                Line = placed.Value,
                Condition = string.IsNullOrWhiteSpace(condition) ? null : condition,
                HitCondition = hit,
            });
            result.Add(new JsonObject { ["id"] = id, ["verified"] = true, ["line"] = placed.Value, ["source"] = new JsonObject { ["path"] = path } });
        }

        if (list.Count == 0)
        {
            _breakpoints.Remove(path);
        }
        else
        {
            _breakpoints[path] = list;
        }

        // Has to come after _breakpoints has changed, so that the filter is built from the new
        // set.
        RebuildLineFilter();
        return new JsonObject { ["breakpoints"] = result };
    }

    /// <summary>Sets a file's plain line breakpoints as a client would (lines taken as given).</summary>
    public void SetLineBreakpoints(string path, IEnumerable<int> lines)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(lines);
        // Replaces the file's earlier list; the ids come from the same counter as the client's
        // breakpoints.
        _breakpoints[ChunkPaths.Normalise(path)] = [.. lines.Select(line => new SourceBreakpoint { Id = ++_nextBreakpointId, Line = line })];
        RebuildLineFilter();
    }

    // ---------------------------------------------------------------- while stopped

    private sealed record ShownFrame(nint Thread, int Level, string Name, string? Path, int Line, bool IsLua);

    /// <summary>
    /// Locals and Upvalues carry a frame, Value carries a handle, and Globals needs neither.
    /// </summary>
    private sealed record VariableScope(ScopeKind Kind, ShownFrame? Frame, int Handle);

    /// <summary>
    /// Builds the stack shown for this stop, innermost frame first. The lists are cleared before
    /// the inspector is checked, so nothing from an earlier stop remains.
    /// </summary>
    private void BeginStop(nint thread, int level, string? message)
    {
        _frames.Clear();
        _scopes.Clear();
        _stopMessage = message;
        if (_inspector is null)
        {
            return;
        }

        string? folder = _gameFolder();
        void Add(nint t, int from)
        {
            foreach (var f in _inspector.Stack(t, from))
            {
                // The level is kept with the frame because its place in _frames may differ from
                // it; the inspector is later asked by thread and level.
                _frames.Add(new ShownFrame(t, f.Level, f.Name, f.IsHost ? null : ChunkPaths.ToPath(f.Source, folder), f.Line, !f.IsHost));
            }
        }

        Add(thread, level);

        // An error raised by error() has that library function on top: the line that called it is where to look.
        if (message is not null)
        {
            int firstLua = _frames.FindIndex(f => f.IsLua);
            // At 0 a Lua frame is already on top, and at -1 there is none; both leave the list
            // alone. At 1 just the library function is removed.
            if (firstLua > 0)
            {
                _frames.RemoveRange(0, firstLua);
            }
        }

        if (thread != _inspector.MainState)
        {
            // The host resumed this coroutine (a frame task) or Lua did (coroutine.resume).
            _frames.Add(new ShownFrame(0, 0, "[host] resumes the coroutine", null, 0, false));
            // The main state's frames follow below the coroutine's, from level 0, so the client
            // also sees what was running when it was resumed.
            Add(_inspector.MainState, 0);
        }

        // Label frames have thread 0 and no real level, so their IsLua is false; Scopes and
        // EvaluateRequest test that before they use the thread.
        _frames.Add(new ShownFrame(0, 0, "[host] engine frame", null, 0, false));
    }

    private void EndStop()
    {
        _frames.Clear();
        _scopes.Clear();
        _stopMessage = null;
    }

    private JsonObject StackTrace()
    {
        var frames = new JsonArray();
        for (int i = 0; i < _frames.Count; i++)
        {
            var f = _frames[i];
            var frame = new JsonObject
            {
                ["id"] = i + 1,
                ["name"] = f.Name,
                ["line"] = f.Line,
                ["column"] = f.IsLua ? 1 : 0,
            };
            // Only a frame with a file gets a source to open. Lua code from a chunk without a file
            // stays a normal frame, while host frames become labels.
            if (f.Path is not null)
            {
                frame["source"] = new JsonObject { ["name"] = Path.GetFileName(f.Path), ["path"] = f.Path };
            }
            else
            {
                frame["presentationHint"] = f.IsLua ? "normal" : "label";
            }

            frames.Add(frame);
        }

        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = _frames.Count };
    }

    /// <summary>
    /// Ids start at 1: with three frames, 3 gives the last and 4 gives null, as does a missing or
    /// non-integer id.
    /// </summary>
    private ShownFrame? FrameOf(JsonObject arguments) =>
        arguments["frameId"] is JsonValue v && v.TryGetValue(out int id) && id >= 1 && id <= _frames.Count ? _frames[id - 1] : null;

    private int AddScope(ScopeKind kind, ShownFrame? frame, int handle = 0)
    {
        _scopes.Add(new VariableScope(kind, frame, handle));
        // The count after adding is the new entry's index plus one, so the first reference is 1.
        return _scopes.Count;
    }

    private JsonObject Scopes(JsonObject arguments)
    {
        var scopes = new JsonArray();
        if (FrameOf(arguments) is { IsLua: true } frame)
        {
            scopes.Add(Scope("Locals", AddScope(ScopeKind.Locals, frame), "locals"));
            scopes.Add(Scope("Upvalues", AddScope(ScopeKind.Upvalues, frame), null));
        }

        // Globals belong to no frame, so they are offered for host frames too. Marked expensive,
        // they are not fetched by the client until the user opens them.
        if (_stopped)
        {
            scopes.Add(Scope("Globals", AddScope(ScopeKind.Globals, null), null, expensive: true));
        }

        return new JsonObject { ["scopes"] = scopes };
    }

    private static JsonObject Scope(string name, int reference, string? hint, bool expensive = false)
    {
        var scope = new JsonObject { ["name"] = name, ["variablesReference"] = reference, ["expensive"] = expensive };
        if (hint is not null)
        {
            scope["presentationHint"] = hint;
        }

        return scope;
    }

    private JsonObject Variables(JsonObject arguments)
    {
        var variables = new JsonArray();
        // A reference that is missing, out of range or sent while the game runs gives an empty
        // list, not an error.
        if (!_stopped || _inspector is null || arguments["variablesReference"] is not JsonValue v || !v.TryGetValue(out int reference) || reference < 1 || reference > _scopes.Count)
        {
            return new JsonObject { ["variables"] = variables };
        }

        var scope = _scopes[reference - 1];
        // Values are read only now, when the client opens the scope. Frame is set for the first
        // two kinds because Scopes adds them only with a Lua frame.
        IReadOnlyList<LuaDebugValue> values = scope.Kind switch
        {
            ScopeKind.Locals => _inspector.Locals(scope.Frame!.Thread, scope.Frame.Level),
            ScopeKind.Upvalues => _inspector.Upvalues(scope.Frame!.Thread, scope.Frame.Level),
            ScopeKind.Globals => _inspector.Children(_inspector.Globals().Handle),
            _ => _inspector.Children(scope.Handle),
        };
        foreach (var value in values)
        {
            variables.Add(Variable(value));
        }

        return new JsonObject { ["variables"] = variables };
    }

    /// <summary>
    /// A handle of 0 means no children. Any other gets a scope of its own, and its children are
    /// read when the client asks, so a table that contains itself causes no endless walk.
    /// </summary>
    private JsonObject Variable(LuaDebugValue value) => new()
    {
        ["name"] = value.Name,
        ["value"] = value.Display,
        ["type"] = value.Type,
        ["variablesReference"] = value.Handle == 0 ? 0 : AddScope(ScopeKind.Value, null, value.Handle),
    };

    private void EvaluateRequest(JsonObject request, JsonObject arguments)
    {
        string expression = arguments["expression"]?.GetValue<string>() ?? string.Empty;
        if (_inspector is null)
        {
            _server.SendResponse(request, false, message: "the game's Lua has not started yet");
            return;
        }

        // Running, the game is between frames: only globals are there to see.
        var frame = FrameOf(arguments);
        nint thread = frame is { IsLua: true } ? frame.Thread : _inspector.Thread;
        // Without a Lua frame, int.MaxValue stands for a level no stack reaches, so no frame's
        // locals are picked.
        int level = frame is { IsLua: true } ? frame.Level : int.MaxValue;
        var result = _inspector.Evaluate(thread, level, expression, out bool failed);
        if (failed)
        {
            _server.SendResponse(request, false, message: result.Display);
            return;
        }

        // A reference is handed out only during a stop, because Variables refuses them while the
        // game runs.
        var body = new JsonObject
        {
            ["result"] = result.Display,
            ["type"] = result.Type,
            ["variablesReference"] = _stopped && result.Handle != 0 ? AddScope(ScopeKind.Value, null, result.Handle) : 0,
        };
        if (!_stopped)
        {
            // While running, no reference to the result was handed out, so it can be released at
            // once. During a stop this is left out, since _scopes still holds handles the client
            // may open.
            _inspector.Release();
        }

        _server.SendResponse(request, true, body);
    }
}
