namespace Vestra.Debugging;

/// <summary>From a chunk name as Lua keeps it ("@main.lua", "@/abs/ui.lua") to the file an editor knows.</summary>
public static class ChunkPaths
{
    /// <summary>The full path of a file chunk, relative ones taken from <paramref name="gameFolder"/>; null for other chunks.</summary>
    public static string? ToPath(string chunkName, string? gameFolder)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        if (chunkName.Length < 2 || chunkName[0] != '@')
        {
            return null;
        }

        var file = chunkName[1..];
        try
        {
            if (Path.IsPathFullyQualified(file))
            {
                return Path.GetFullPath(file);
            }

            return gameFolder is null ? file : Path.GetFullPath(Path.Combine(gameFolder, file));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>An editor's path in the same form (full, normalised), so the two compare as strings.</summary>
    public static string Normalise(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }
}
