namespace Vestra.Tools.Bundles;

/// <summary>
/// A folder that a build replaces as a whole: everything is written into a fresh folder beside it, which
/// takes its place only when complete, so a failed build leaves the old output as it was. Only a folder
/// that is absent, empty, or an earlier build's (it holds <see cref="MarkerName"/>) is ever replaced.
/// </summary>
internal sealed class OutputFolder : IDisposable
{
    public const string MarkerName = ".vestra-bundles";

    private readonly string _target;
    private bool _committed;

    private OutputFolder(string target, string staging)
    {
        _target = target;
        Staging = staging;
    }

    /// <summary>Where to write; it becomes the output on <see cref="Commit"/>.</summary>
    public string Staging { get; }

    public static OutputFolder Begin(string target)
    {
        var full = Path.GetFullPath(target.TrimEnd('/'));
        if (File.Exists(full))
        {
            throw new ToolFailure("the output \"" + target + "\" is a file, not a folder");
        }

        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any() && !File.Exists(Path.Combine(full, MarkerName)))
        {
            throw new ToolFailure("the output folder \"" + target + "\" holds files that no bundle build wrote; empty it or choose another folder");
        }

        var parent = Path.GetDirectoryName(full) ?? throw new ToolFailure("the output folder cannot be the root");
        Directory.CreateDirectory(parent);
        var staging = Path.Combine(parent, "." + Path.GetFileName(full) + ".building-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(staging);
        File.WriteAllText(Path.Combine(staging, MarkerName), "Written by vestra-tools bundles build; the next build replaces this folder as a whole.\n");
        return new OutputFolder(full, staging);
    }

    /// <summary>Puts the staged folder in place of the output (and removes the earlier output).</summary>
    public void Commit()
    {
        string? old = null;
        if (Directory.Exists(_target))
        {
            old = Staging + ".old";
            Directory.Move(_target, old);
        }

        try
        {
            Directory.Move(Staging, _target);
        }
        catch (IOException)
        {
            if (old is not null)
            {
                Directory.Move(old, _target);
            }

            throw;
        }

        _committed = true;
        if (old is not null)
        {
            Directory.Delete(old, recursive: true);
        }
    }

    /// <summary>Without a commit, the staged files go and the output stays as it was.</summary>
    public void Dispose()
    {
        if (!_committed && Directory.Exists(Staging))
        {
            Directory.Delete(Staging, recursive: true);
        }
    }
}
