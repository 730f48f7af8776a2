namespace Vestra.Tools;

/// <summary>Checks a file the user named before it is read, so a wrong path is refused in words.</summary>
internal static class InputFile
{
    /// <summary>Throws "… is a directory" or "…: no such file" when <paramref name="path"/> is not a readable file's path.</summary>
    public static void MustExist(string path, string what)
    {
        if (Directory.Exists(path))
        {
            throw new ToolFailure(what + " \"" + path + "\" is a directory, not a file");
        }

        if (!File.Exists(path))
        {
            throw new ToolFailure(what + " \"" + path + "\": no such file");
        }
    }
}
