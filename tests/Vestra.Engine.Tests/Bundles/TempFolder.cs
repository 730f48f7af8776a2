/*
 * Gives a test its own uniquely named folder and builds paths in it; Dispose deletes the folder
 * with all its contents.
 */
namespace Vestra.Engine.Tests.Bundles;

/// <summary>A folder under the temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("vestra-bundles-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
