/*
 * Checks where the engine keeps its data: an override given through the options or to Prepare, or
 * else a per-user default derived from XDG_DATA_HOME. The tests change that variable and the
 * current directory, which belong to the whole process, hence the non-parallel collection. xUnit
 * builds a new instance per test, so the fields take a fresh root and the old variable before the
 * body runs, and Dispose restores them.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Platform;

namespace Vestra.Engine.Tests.Platform;

[Collection(ProcessWideState.Name)]
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vestra-data-").FullName;
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        // A null saved value deletes the variable again, so a machine that had none ends with
        // none.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void An_override_is_created_and_becomes_the_runtimes_data_path()
    {
        var folder = Path.Combine(_root, "nested", "data");

        using (var runtime = new EngineRuntime(new EngineOptions { DataFolder = folder }))
        {
            Assert.Equal(folder, runtime.DataPath);
        }

        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _root;
        try
        {
            Assert.Equal(Path.Combine(_root, "rel"), DataFolder.Prepare("rel"));
        }
        finally
        {
            // Without this the process would stay in a folder that Dispose is about to delete.
            Environment.CurrentDirectory = previous;
        }
    }

    [Fact]
    public void The_default_is_per_user_under_xdg_data_home_when_it_is_absolute()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _root);
        Assert.Equal(Path.Combine(_root, "vestra"), DataFolder.DefaultPath);
        Assert.Equal(Path.Combine(_root, "vestra"), DataFolder.Prepare(null));

        // A relative value is ignored, not resolved. DefaultPath must read the variable on each
        // call for this second value to count.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/path");
        var fallback = DataFolder.DefaultPath;
        Assert.True(Path.IsPathRooted(fallback));
        Assert.EndsWith(Path.Combine(".local", "share", "vestra"), fallback, StringComparison.Ordinal);
    }
}
