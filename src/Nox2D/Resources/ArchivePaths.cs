namespace Nox2D.Resources;

/// <summary>Maps archive entry names to files under a target folder, refusing names that would leave it.</summary>
internal static class ArchivePaths
{
    /// <summary>
    /// The full path of <paramref name="entryName"/> under <paramref name="targetFolder"/>, or null when the
    /// name is rooted or climbs out of the folder ("../x", "/etc/x"). Backslashes count as separators, as
    /// archive tools on other systems write them.
    /// </summary>
    public static string? ResolveInside(string targetFolder, string entryName)
    {
        var name = entryName.Replace('\\', '/');
        if (name.Length == 0 || name[0] == '/' || Path.IsPathRooted(name))
        {
            return null;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(targetFolder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }

    /// <summary>Whether <paramref name="path"/> (already full) lies inside <paramref name="folder"/>.</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }
}
