using System.Text;

namespace Vestra.Tools.Tests.Bundles;

/// <summary>A temporary workspace with a source folder for bundle builds; removed afterwards.</summary>
internal sealed class BundleWorkspace : IDisposable
{
    /// <summary>
    /// A small game: core (a script and a data table), ui (a texture) needing core, hero (a mesh and a
    /// material) needing ui and core.
    /// </summary>
    public const string GameDescription =
        """
        {
          // Comments and trailing commas are fine here.
          "bundles": [
            { "name": "core", "files": [ "core/boot.lua", { "file": "core/items.json", "kind": "data", "type": "ItemTable", "name": "items" } ] },
            { "name": "ui", "files": [ "ui/logo.png" ], "dependencies": [ "core" ] },
            { "name": "hero", "files": [ "hero/hero.obj", "hero/hero.mat" ], "dependencies": [ "ui", "core" ], },
          ]
        }
        """;

    public BundleWorkspace()
    {
        Root = Directory.CreateTempSubdirectory("vestra-tools-").FullName;
        Source = Path.Combine(Root, "source");
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Source);
        AddFile("core/boot.lua", "print('boot')");
        AddFile("core/items.json", "{\"items\":[]}");
        AddFile("ui/logo.png", "\u0089PNG pretend");
        AddFile("hero/hero.obj", "v 0 0 0");
        AddFile("hero/hero.mat", "{\"shader\":\"Unlit\"}");
        Describe(GameDescription);
    }

    public string Root { get; }

    public string Source { get; }

    public string Out { get; }

    public string Pack => Path.Combine(Root, "res", "bundles.pak");

    public void AddFile(string relative, string content)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content, new UTF8Encoding(false));
    }

    public void Describe(string json) => File.WriteAllText(Path.Combine(Source, "bundles.json"), json);

    public ToolRun Build() => ToolRun.Of("bundles", "build", Source, Out);

    /// <summary>Every file under the workspace root with its bytes, to see that a failed command changed nothing.</summary>
    public Dictionary<string, string> Snapshot(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToBase64String(File.ReadAllBytes(f)))
            : [];

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
