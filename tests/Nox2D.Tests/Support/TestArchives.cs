using System.IO.Compression;
using System.Text;

namespace Nox2D.Tests.Support;

/// <summary>Small game archives written on the spot.</summary>
internal static class TestArchives
{
    public const string MinimalMain = "print('main.lua running')\n";

    /// <summary>Writes a zip with the given entries (name → UTF-8 text), plus "pak.version" when a version is given.</summary>
    public static string Write(string path, string? version, params (string Name, string Text)[] entries)
    {
        using (var archive = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            if (version is not null)
            {
                WriteEntry(archive, "pak.version", version + "\n");
            }

            foreach (var (name, text) in entries)
            {
                WriteEntry(archive, name, text);
            }
        }

        return path;
    }

    private static void WriteEntry(ZipArchive archive, string name, string text)
    {
        var entry = archive.CreateEntry(name);
        using var stream = entry.Open();
        var bytes = Encoding.UTF8.GetBytes(text);
        stream.Write(bytes);
    }
}
