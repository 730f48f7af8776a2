/*
 * Copies the template files embedded in this assembly into a folder the user names, then prints
 * the command that runs the result. The arguments and the target folder are checked before
 * anything is written, and each refusal goes to the error writer with an exit code. A disk error
 * midway returns Failure and leaves the files written so far.
 */
namespace Vestra.App;

/// <summary>
/// vestra new DIR: writes the new-game template (a small game that runs on the first try and shows the
/// engine's main features) into DIR, which must be absent or empty: nothing of the user's is overwritten.
/// </summary>
internal static class NewGame
{
    /// <summary>
    /// Selects the template's resources and is then cut off: "template/main.lua" would land at
    /// main.lua in the new folder.
    /// </summary>
    private const string ResourcePrefix = "template/";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The first argument is the command word itself, so two are expected. Refusing a leading
        // dash keeps a mistyped option from becoming a folder name.
        if (args.Count != 2 || args[1].StartsWith('-'))
        {
            errors.WriteLine("vestra: new takes the folder to write the game into: vestra new DIR");
            return ExitCodes.BadArguments;
        }

        var folder = Path.GetFullPath(args[1]);
        if (File.Exists(folder))
        {
            errors.WriteLine("vestra: new " + args[1] + ": " + folder + " is a file; give a new or empty folder");
            return ExitCodes.BadArguments;
        }

        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
        {
            errors.WriteLine("vestra: new " + args[1] + ": " + folder + " is not empty; give a new or empty folder (nothing was written)");
            return ExitCodes.BadArguments;
        }

        var assembly = typeof(NewGame).Assembly;
        try
        {
            foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            {
                var path = Path.Combine(folder, name[ResourcePrefix.Length..].Replace('/', Path.DirectorySeparatorChar));
                // Creates the target folder as well as any subfolder, and does nothing when it
                // already exists.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var source = assembly.GetManifestResourceStream(name)!;
                // CreateNew throws if the file exists, so one that appears after the emptiness
                // check is not overwritten.
                using var target = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                source.CopyTo(target);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("vestra: new " + args[1] + ": cannot write the game: " + ex.Message);
            return ExitCodes.Failure;
        }

        output.WriteLine("wrote a new game into " + folder);
        output.WriteLine("run it: vestra --game " + folder);
        return ExitCodes.Success;
    }
}
