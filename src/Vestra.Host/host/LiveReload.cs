using System.Diagnostics;
using Vestra.Engine.Logging;
using Vestra.Engine.Platform;
using Vestra.Engine.Scene;

namespace Vestra.Host;

/// <summary>
/// Reloads the game when a file of its folder is saved (with <see cref="Watch"/> on) and when F5 or
/// Ctrl+R is pressed (with <see cref="Keys"/> on). Saves are gathered for <see cref="SettleTime"/>
/// after the last change, since an editor writes a file in several steps. Sits next to the plug-in host.
/// </summary>
public sealed class LiveReload : Component
{
    /// <summary>How long the folder must stay quiet after a change before the reload.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(150);

    private FileSystemWatcher? _watcher;
    private string? _watchedFolder;

    // Written by the watcher's thread, read by the main thread: the time of the last change, 0 for none.
    private long _changedAt;

    /// <summary>Watch the game folder for saved files.</summary>
    public bool Watch { get; set; }

    /// <summary>F5 and Ctrl+R reload (a window run).</summary>
    public bool Keys { get; set; }

    /// <summary>The folder watched; the runtime's game folder when not set.</summary>
    public string? Folder { get; set; }

    protected override void OnFrame()
    {
        var plugin = GetComponent<GfxPluginNox2DVestra>();
        if (plugin is null)
        {
            return;
        }

        if (Keys && PressedReload())
        {
            Interlocked.Exchange(ref _changedAt, 0);
            plugin.ReloadGame();
            return;
        }

        if (!Watch)
        {
            return;
        }

        StartWatching();
        long changedAt = Interlocked.Read(ref _changedAt);
        if (changedAt != 0 && Stopwatch.GetElapsedTime(changedAt) >= SettleTime)
        {
            Interlocked.CompareExchange(ref _changedAt, 0, changedAt);
            plugin.ReloadGame();
        }
    }

    protected override void OnDestroyed() => StopWatching();

    private bool PressedReload()
    {
        var input = Runtime.Input;
        return input.GetKeyDown((int)KeyCode.F5)
            || (input.GetKeyDown((int)KeyCode.R) && (input.GetKey((int)KeyCode.LeftControl) || input.GetKey((int)KeyCode.RightControl)));
    }

    private void StartWatching()
    {
        var folder = Folder ?? Runtime.GameFolder;
        if (folder is null || folder == _watchedFolder)
        {
            return;
        }

        StopWatching();
        _watchedFolder = folder;
        if (!Directory.Exists(folder))
        {
            Log.Warning("Live reload: the game folder " + folder + " does not exist; nothing is watched");
            return;
        }

        var watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += OnChanged;
        watcher.Created += OnChanged;
        watcher.Deleted += OnChanged;
        watcher.Renamed += OnChanged;
        watcher.Error += (_, e) => Log.Warning("Live reload: the folder watch failed (" + e.GetException().Message + "); press F5 to reload");
        watcher.EnableRaisingEvents = true;
        _watcher = watcher;
        Log.Detail("Live reload: watching " + folder);
    }

    private void OnChanged(object sender, FileSystemEventArgs e)
    {
        // Editors' swap and backup files are not the game's.
        var name = e.Name ?? string.Empty;
        if (name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name.Contains("/.", StringComparison.Ordinal) || name.StartsWith('.'))
        {
            return;
        }

        Interlocked.Exchange(ref _changedAt, Stopwatch.GetTimestamp());
    }

    private void StopWatching()
    {
        _watcher?.Dispose();
        _watcher = null;
    }
}
