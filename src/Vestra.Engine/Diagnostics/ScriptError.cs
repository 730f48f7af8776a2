namespace Vestra.Engine.Diagnostics;

/// <summary>One distinct Lua error: where it was raised from, its message (with traceback), how often and when last.</summary>
public sealed class ScriptError
{
    internal ScriptError(string place, string message, long frame, bool isLuaError = true)
    {
        IsLuaError = isLuaError;
        Place = place;
        Message = message;
        int newline = message.IndexOf('\n', StringComparison.Ordinal);
        FirstLine = newline < 0 ? message : message[..newline];
        FirstFrame = LastFrame = frame;
        Count = 1;
    }

    /// <summary>False for a fault of the game's content the host found (a bundle that cannot load), not raised by Lua.</summary>
    public bool IsLuaError { get; }

    /// <summary>What the host was running: "main.lua", "a Nox2D.OnUpdate function", "a button's onClick"…</summary>
    public string Place { get; }

    /// <summary>The whole message as Lua gave it, traceback included.</summary>
    public string Message { get; }

    /// <summary>The message without its traceback (file:line: text).</summary>
    public string FirstLine { get; }

    public int Count { get; internal set; }

    public long FirstFrame { get; }

    public long LastFrame { get; internal set; }
}
