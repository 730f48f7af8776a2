using System.IO.Compression;
using System.Security.Cryptography;

namespace Vestra.App;

/// <summary>Which game a session was recorded with: the game folder's name and a hash of its main.lua.</summary>
internal static class GameIdentity
{
    /// <summary>The name the sample game (game.pak beside the app) goes by.</summary>
    public const string SampleName = "(sample game)";

    public static string NameOf(AppOptions options) =>
        options.GameFolder is { } folder ? Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder))) : SampleName;

    /// <summary>SHA-256 of main.lua, in hex; "none" when it cannot be read (the run then fails as it would anyway).</summary>
    public static string HashOf(AppOptions options)
    {
        try
        {
            if (options.GameFolder is { } folder)
            {
                return Hex(File.ReadAllBytes(Path.Combine(folder, "main.lua")));
            }

            using var pak = ZipFile.OpenRead(Path.Combine(AppContext.BaseDirectory, Nox2D.Nox2DSettings.PackageFileName));
            if (pak.GetEntry("main.lua") is not { } entry)
            {
                return "none";
            }

            using var stream = entry.Open();
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            return Hex(bytes.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return "none";
        }
    }

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
