namespace Vestra.Engine.Text;

/// <summary>
/// The CJK font that ships beside the engine (a subset of Noto Sans SC with its licence, OFL.txt), so
/// Chinese shows on a machine with no fonts at all and draws the same on every such machine.
/// </summary>
public static class ShippedFont
{
    /// <summary>The font's file name inside the <c>fonts</c> folder beside the engine.</summary>
    public const string FileName = "NotoSansSC-Regular.ttf";

    public const string Family = "Noto Sans SC";

    /// <summary>Where the font is expected: beside the engine's assembly, else beside the app (a single-file app has no assembly path).</summary>
    public static string Path { get; } = System.IO.Path.Combine(Folder(), "fonts", FileName);

    /// <summary>The shipped face; null when the file is missing (a broken install).</summary>
    public static FontFace? Find() => Find(Path);

    internal static FontFace? Find(string path) => File.Exists(path) ? new FontFace(path, 0, [Family]) : null;

    private static string Folder()
    {
        var assembly = typeof(ShippedFont).Assembly.Location;
        return string.IsNullOrEmpty(assembly) ? AppContext.BaseDirectory : System.IO.Path.GetDirectoryName(assembly)!;
    }
}
