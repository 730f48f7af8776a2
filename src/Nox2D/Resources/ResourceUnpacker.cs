using System.IO.Compression;
using System.Text;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Nox2D.Resources;

/// <summary>
/// Unpacks the game's archive into the data folder. <see cref="Open"/> runs on the main thread and only
/// reads the archive's directory: it decides whether the folder is already up to date (the marker
/// "pak.version" in it matches the archive's), whether the archive is usable, and what there is to do.
/// The extraction itself runs in slices (<see cref="Step"/>), on the thread pool once
/// <see cref="StartInBackground"/> is called; the main thread only reads <see cref="Progress"/> and
/// <see cref="Outcome"/>. The marker is written last, so an interrupted unpack is redone at the next start.
/// </summary>
internal sealed class ResourceUnpacker : IDisposable
{
    /// <summary>The archive entry, and the marker file in the unpacked folder, that carry the version.</summary>
    public const string VersionEntryName = "pak.version";

    private const int SliceBytes = 256 * 1024;

    private readonly string _packagePath;
    private readonly string _targetFolder;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private readonly List<(ZipArchiveEntry Entry, string Path)> _work = [];
    private readonly CancellationTokenSource _cancel = new();
    private ZipArchive? _archive;
    private string _version = "";
    private long _totalUnits;
    private long _doneUnits;
    private int _next;
    private bool _targetPrepared;
    private Stream? _source;
    private Stream? _sink;
    private volatile UnpackOutcome _outcome = UnpackOutcome.Running;
    private volatile bool _opened;
    private BackgroundWork _background = BackgroundWork.None;
    private int _progressAtStart;

    public ResourceUnpacker(string packagePath, string targetFolder)
    {
        _packagePath = Path.GetFullPath(packagePath);
        _targetFolder = Path.GetFullPath(targetFolder);
    }

    public string TargetFolder => _targetFolder;

    /// <summary>The outcome as the main thread may see it: running while the background work is held.</summary>
    public UnpackOutcome Outcome => _background.IsHeld ? UnpackOutcome.Running : _outcome;

    /// <summary>The outcome for a thread that has waited for <see cref="Completion"/> (the render worker).</summary>
    public UnpackOutcome OutcomeOnceCompleted => _outcome;

    /// <summary>Why the unpack failed, once it has.</summary>
    public string? FailureMessage { get; private set; }

    /// <summary>Whole percent done: below 100 while files are still being written, 100 once finished or failed.</summary>
    public int Progress
    {
        get
        {
            // Held work shows no progress, so a headless run reports the same numbers on any machine.
            if (_background.IsHeld)
            {
                return _progressAtStart;
            }

            if (_outcome != UnpackOutcome.Running)
            {
                return 100;
            }

            long total = Interlocked.Read(ref _totalUnits);
            return total <= 0 ? 0 : (int)Math.Min(99, Interlocked.Read(ref _doneUnits) * 100 / total);
        }
    }

    /// <summary>Ends when the background unpack does (at once when there was nothing to do).</summary>
    public Task Completion => _background.Completion;

    /// <summary>
    /// Reads the archive's directory and decides. Returns true when files remain to be written; false when
    /// the folder is up to date or the archive was refused (see <see cref="Outcome"/>).
    /// </summary>
    public bool Open()
    {
        if (_opened)
        {
            return _outcome == UnpackOutcome.Running;
        }

        _opened = true;
        try
        {
            return OpenArchive();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail("Nox2D: resource archive " + _packagePath + " is damaged: " + e.Message);
            return false;
        }
    }

    /// <summary>Runs the remaining slices on the thread pool.</summary>
    public void StartInBackground()
    {
        if (_outcome != UnpackOutcome.Running || !_background.Completion.IsCompleted)
        {
            return;
        }

        var token = _cancel.Token;
        _progressAtStart = Progress;
        _background = BackgroundWork.Run(
            "unpacking " + _packagePath,
            () =>
            {
                try
                {
                    while (!token.IsCancellationRequested && !Step(SliceBytes))
                    {
                    }
                }
                catch (Exception e)
                {
                    // Anything unforeseen must still end the unpack, or the host would wait on it forever.
                    Fail("Nox2D: unpacking " + _packagePath + " failed: " + e);
                }
            });
    }

    /// <summary>
    /// Writes up to about <paramref name="byteBudget"/> bytes (at least one file entry's worth of
    /// progress) and returns true once the unpack has finished, well or not. Not thread-safe: one caller.
    /// </summary>
    public bool Step(int byteBudget)
    {
        if (_outcome != UnpackOutcome.Running)
        {
            return true;
        }

        if (!_opened && !Open())
        {
            return true;
        }

        try
        {
            return StepCore(byteBudget);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail("Nox2D: unpacking " + _packagePath + " failed: " + e.Message);
            return true;
        }
    }

    public void Dispose()
    {
        _cancel.Cancel();
        try
        {
            _background.Completion.Wait();
        }
        catch (AggregateException)
        {
            // The loop logs its own failures; a cancelled run has nothing more to say.
        }

        CloseStreams();
        _archive?.Dispose();
        _archive = null;
        _cancel.Dispose();
    }

    private bool OpenArchive()
    {
        if (!File.Exists(_packagePath))
        {
            Fail("Nox2D: resource archive not found: " + _packagePath);
            return false;
        }

        var file = File.OpenRead(_packagePath);
        try
        {
            _archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
        }
        catch
        {
            file.Dispose();
            throw;
        }

        var versionEntry = _archive.GetEntry(VersionEntryName);
        if (versionEntry is null)
        {
            Fail("Nox2D: resource archive " + _packagePath + " is damaged: it has no " + VersionEntryName);
            return false;
        }

        using (var reader = new StreamReader(versionEntry.Open(), Encoding.UTF8))
        {
            _version = reader.ReadToEnd().Trim();
        }

        if (_version.Length == 0)
        {
            Fail("Nox2D: resource archive " + _packagePath + " is damaged: its " + VersionEntryName + " is empty");
            return false;
        }

        var marker = Path.Combine(_targetFolder, VersionEntryName);
        if (File.Exists(marker) && File.ReadAllText(marker).Trim() == _version)
        {
            Log.Detail("Nox2D: resources are up to date (version " + _version + ")");
            Finish();
            return false;
        }

        long total = 0;
        foreach (var entry in _archive.Entries)
        {
            if (entry.FullName == VersionEntryName)
            {
                continue;
            }

            var path = ArchivePaths.ResolveInside(_targetFolder, entry.FullName);
            if (path is null)
            {
                Fail("Nox2D: resource archive " + _packagePath + " refused: entry " + LogText.Quote(entry.FullName) + " points outside " + _targetFolder);
                return false;
            }

            _work.Add((entry, path));

            // One unit per entry on top of its bytes, so empty files and folders move the progress too.
            total += entry.Length + 1;
        }

        Interlocked.Exchange(ref _totalUnits, total + 1);
        Log.Detail("Nox2D: unpacking " + _packagePath + " (version " + _version + ", " + _work.Count + " entries) into " + _targetFolder);
        return true;
    }

    private bool StepCore(int byteBudget)
    {
        if (!_targetPrepared)
        {
            // Files of an older version must not linger where require() would find them.
            if (Directory.Exists(_targetFolder))
            {
                Directory.Delete(_targetFolder, recursive: true);
            }

            Directory.CreateDirectory(_targetFolder);
            _targetPrepared = true;
        }

        int spent = 0;
        while (_next < _work.Count)
        {
            if (spent >= byteBudget)
            {
                return false;
            }

            var (entry, path) = _work[_next];
            if (_sink is null)
            {
                if (entry.FullName.EndsWith('/'))
                {
                    Directory.CreateDirectory(path);
                    CompleteEntry();
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _source = entry.Open();
                _sink = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            }

            int read = _source!.Read(_buffer, 0, Math.Min(_buffer.Length, Math.Max(1, byteBudget - spent)));
            if (read == 0)
            {
                CloseStreams();
                CompleteEntry();
                continue;
            }

            _sink.Write(_buffer, 0, read);
            spent += read;
            Interlocked.Add(ref _doneUnits, read);
        }

        var marker = Path.Combine(_targetFolder, VersionEntryName);
        var temporary = marker + ".tmp";
        File.WriteAllText(temporary, _version + "\n");
        File.Move(temporary, marker, overwrite: true);
        Log.Detail("Nox2D: unpacked " + _work.Count + " entries (version " + _version + ")");
        Finish();
        return true;
    }

    private void CompleteEntry()
    {
        _next++;
        Interlocked.Increment(ref _doneUnits);
    }

    private void Finish()
    {
        CloseStreams();
        _archive?.Dispose();
        _archive = null;
        _outcome = UnpackOutcome.Succeeded;
    }

    private void Fail(string message)
    {
        CloseStreams();
        _archive?.Dispose();
        _archive = null;
        FailureMessage = message;
        _outcome = UnpackOutcome.Failed;
        Log.Error(message);
    }

    private void CloseStreams()
    {
        _source?.Dispose();
        _source = null;
        _sink?.Dispose();
        _sink = null;
    }
}
