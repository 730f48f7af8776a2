using KeraLua;

namespace Nox2D.Scripting;

// What a live reload needs of a game state: whether the game's files compile, and the game's own
// state carried from the old state into the new one (as Lua source of plain data).
internal sealed partial class LuaGameRunner
{
    /// <summary>Folders a game keeps no scripts in (tools' output, version control).</summary>
    private static readonly string[] s_skippedFolders = [".git", "bin", "obj", "node_modules"];

    /// <summary>The first of the game's Lua files that does not compile, as "file:line: message"; null when all do.</summary>
    public string? FirstCompileError(out string? file)
    {
        foreach (var path in LuaFiles(GameFolder))
        {
            byte[] code;
            try
            {
                code = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Mid-save or locked: the watcher sees the file again when the editor is done.
                file = Path.GetRelativePath(GameFolder, path);
                return "cannot read " + file + ": " + e.Message;
            }

            if (code.AsSpan().StartsWith("\uFEFF"u8))
            {
                code = code[3..];
            }

            var relative = Path.GetRelativePath(GameFolder, path).Replace('\\', '/');
            var lua = _lua;
            int top = lua.GetTop();
            var status = lua.LoadBuffer(code, "@" + relative);
            string? error = status == LuaStatus.OK ? null : lua.ToString(-1, false);
            lua.SetTop(top);
            if (error is not null)
            {
                file = relative;
                return error;
            }
        }

        file = null;
        return null;
    }

    /// <summary>What the game's Nox2D.OnReload function gives, as source text; null when it set none or it failed (<paramref name="error"/>).</summary>
    public string? CaptureReloadState(out string? error)
    {
        var lua = _lua;
        int top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, _handlerRef);
        lua.RawGetInteger(LuaRegistry.Index, _captureRef);
        string? source = null;
        error = null;
        if (lua.PCall(0, 1, top + 1) != LuaStatus.OK)
        {
            error = ErrorText();
        }
        else if (lua.Type(-1) == LuaType.String)
        {
            source = lua.ToString(-1, false);
        }

        lua.SetTop(top);
        return source;
    }

    /// <summary>Sets Nox2D.ReloadState from what <see cref="CaptureReloadState"/> gave in the old state; false with <paramref name="error"/> when it cannot.</summary>
    public bool RestoreReloadState(string source, out string? error)
    {
        var lua = _lua;
        int top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, _handlerRef);
        lua.RawGetInteger(LuaRegistry.Index, _restoreRef);
        lua.PushString(source);
        bool ok = lua.PCall(1, 0, top + 1) == LuaStatus.OK;
        error = ok ? null : ErrorText();
        lua.SetTop(top);
        return ok;
    }

    private static IEnumerable<string> LuaFiles(string folder)
    {
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            string[] files;
            string[] folders;
            try
            {
                files = Directory.GetFiles(current, "*.lua");
                folders = Directory.GetDirectories(current);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                yield return file;
            }

            foreach (var sub in folders)
            {
                var name = Path.GetFileName(sub);
                if (!name.StartsWith('.') && Array.IndexOf(s_skippedFolders, name) < 0)
                {
                    pending.Push(sub);
                }
            }
        }
    }
}
