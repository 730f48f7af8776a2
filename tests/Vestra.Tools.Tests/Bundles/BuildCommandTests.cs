using Vestra.Engine.Bundles;

namespace Vestra.Tools.Tests.Bundles;

public class BuildCommandTests
{
    public enum Fault
    {
        UnknownFile,
        MissingDependency,
        Cycle,
        PathLeavingSource,
        AbsolutePath,
        UnknownExtension,
        UnknownKind,
        SameAssetNameTwice,
        ManifestNameTaken,
        NotJson,
        BadBundleName,
    }

    [Fact]
    public void Building_writes_every_bundle_and_the_manifest_with_a_progress_line_each()
    {
        using var work = new BundleWorkspace();

        var run = work.Build();

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Errors);
        Assert.Collection(
            run.OutputLines,
            l => Assert.Matches(@"^\[1/4\] core: 2 assets, \d+ bytes$", l),
            l => Assert.Matches(@"^\[2/4\] ui: 1 asset, \d+ bytes, depends on core$", l),
            l => Assert.Matches(@"^\[3/4\] hero: 2 assets, \d+ bytes, depends on ui, core$", l),
            l => Assert.Matches(@"^\[4/4\] manifest: the manifest of 3 bundles, \d+ bytes$", l),
            l => Assert.Equal("built 3 bundles and the manifest bundle \"manifest\" into " + work.Out, l));
        Assert.Equal(["core", "hero", "manifest", "ui"], Directory.GetFiles(work.Out).Select(Path.GetFileName).Where(n => n![0] != '.').Order());

        using var core = Open(Path.Combine(work.Out, "core"));
        Assert.Equal(
            [new AssetBundleEntry("core/boot.lua", AssetKind.Text, "", 13), new AssetBundleEntry("items", AssetKind.Data, "ItemTable", 12)],
            core.Entries);
        using var hero = Open(Path.Combine(work.Out, "hero"));
        Assert.Equal([AssetKind.Mesh, AssetKind.Material], hero.Entries.Select(e => e.Kind));

        using var manifestBundle = Open(Path.Combine(work.Out, "manifest"));
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        Assert.NotNull(manifest);
        Assert.Equal(["core", "ui", "hero"], manifest.GetAllAssetBundles());
        Assert.Equal(["core", "ui"], manifest.GetAllDependencies("hero"));
        Assert.Equal(["ui", "core"], manifest.GetDirectDependencies("hero"));
    }

    [Fact]
    public void A_rebuild_gives_the_same_bytes_and_replaces_the_output_as_a_whole()
    {
        using var work = new BundleWorkspace();
        Assert.Equal(0, work.Build().ExitCode);
        var first = work.Snapshot(work.Out);

        work.Describe("""{ "manifest": "index", "bundles": [ { "name": "core", "files": [ "core/boot.lua", { "file": "core/items.json", "kind": "data", "type": "ItemTable", "name": "items" } ] } ] }""");
        Assert.Equal(0, work.Build().ExitCode);

        var second = work.Snapshot(work.Out);
        Assert.Equal(["core", "index"], Directory.GetFiles(work.Out).Select(Path.GetFileName).Where(n => n![0] != '.').Order());
        Assert.Equal(first["core"], second["core"]);
        Assert.Equal([Path.GetFileName(work.Out), "source"], Directory.GetDirectories(work.Root).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(Fault.UnknownFile, "bundle \"ui\", file \"ui/missing.png\": no such file in the source folder")]
    [InlineData(Fault.MissingDependency, "the bundle \"ui\" depends on \"fonts\", which is not a declared bundle")]
    [InlineData(Fault.Cycle, "dependency cycle: core -> hero -> ui -> core")]
    [InlineData(Fault.PathLeavingSource, "file \"../secret.txt\": a path may not contain empty, \".\" or \"..\" steps")]
    [InlineData(Fault.AbsolutePath, "file \"/etc/hostname\": paths are relative to the source folder and use '/'")]
    [InlineData(Fault.UnknownExtension, "file \"ui/notes.weird\": give its \"kind\"; the extension \".weird\" says none")]
    [InlineData(Fault.UnknownKind, "file \"ui/logo.png\": unknown kind \"sprite\"")]
    [InlineData(Fault.SameAssetNameTwice, "bundle \"core\": two files have the asset name \"items\"")]
    [InlineData(Fault.ManifestNameTaken, "bundle \"core\" has the manifest bundle's name")]
    [InlineData(Fault.NotJson, "bundles.json is not valid JSON: line 1")]
    [InlineData(Fault.BadBundleName, "bundle \"ui/main\": the name is not valid")]
    public void A_faulty_description_is_refused_with_what_is_wrong_and_the_earlier_output_stays(Fault fault, string message)
    {
        using var work = new BundleWorkspace();
        Assert.Equal(0, work.Build().ExitCode);
        var before = work.Snapshot(work.Out);
        work.AddFile("ui/notes.weird", "?");
        work.Describe(Faulty(fault));

        var run = work.Build();

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
        Assert.Equal(before, work.Snapshot(work.Out));
        Assert.Equal([Path.GetFileName(work.Out), "source"], Directory.GetDirectories(work.Root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_refused_build_creates_no_output_at_all()
    {
        using var work = new BundleWorkspace();
        work.Describe(Faulty(Fault.Cycle));

        var run = work.Build();

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        Assert.Equal(["source"], Directory.GetFileSystemEntries(work.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void Every_problem_of_a_description_is_listed_at_once()
    {
        using var work = new BundleWorkspace();
        work.Describe("""{ "bundles": [ { "name": "a", "files": [ "nope.png", "ui/logo.png", "ui/logo.png" ] }, { "name": "b", "files": [ { "file": "x", "kind": 3 } ] } ] }""");

        var run = work.Build();

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("bundle \"a\", file \"nope.png\": no such file", run.Errors, StringComparison.Ordinal);
        Assert.Contains("bundle \"a\": two files have the asset name \"ui/logo.png\"", run.Errors, StringComparison.Ordinal);
        Assert.Contains("bundle \"b\": a file entry has \"kind\"", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_of_other_files_is_never_replaced()
    {
        using var work = new BundleWorkspace();
        Directory.CreateDirectory(work.Out);
        File.WriteAllText(Path.Combine(work.Out, "thesis.tex"), "precious");

        var run = work.Build();

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("holds files that no bundle build wrote", run.Errors, StringComparison.Ordinal);
        Assert.Equal("precious", File.ReadAllText(Path.Combine(work.Out, "thesis.tex")));
    }

    private static AssetBundle Open(string path)
    {
        Assert.True(AssetBundle.TryOpenFromFile(path, 0, out var bundle, out var error), error);
        return bundle!;
    }

    private static string Faulty(Fault fault) => fault switch
    {
        Fault.UnknownFile => BundleWorkspace.GameDescription.Replace("\"ui/logo.png\"", "\"ui/missing.png\"", StringComparison.Ordinal),
        Fault.MissingDependency => BundleWorkspace.GameDescription.Replace("[ \"core\" ]", "[ \"core\", \"fonts\" ]", StringComparison.Ordinal),
        Fault.Cycle => BundleWorkspace.GameDescription.Replace("\"files\": [ \"core/boot.lua\",", "\"dependencies\": [ \"hero\" ], \"files\": [ \"core/boot.lua\",", StringComparison.Ordinal),
        Fault.PathLeavingSource => BundleWorkspace.GameDescription.Replace("\"ui/logo.png\"", "\"../secret.txt\"", StringComparison.Ordinal),
        Fault.AbsolutePath => BundleWorkspace.GameDescription.Replace("\"ui/logo.png\"", "\"/etc/hostname\"", StringComparison.Ordinal),
        Fault.UnknownExtension => BundleWorkspace.GameDescription.Replace("\"ui/logo.png\"", "\"ui/notes.weird\"", StringComparison.Ordinal),
        Fault.UnknownKind => BundleWorkspace.GameDescription.Replace("\"ui/logo.png\"", "{ \"file\": \"ui/logo.png\", \"kind\": \"sprite\" }", StringComparison.Ordinal),
        Fault.SameAssetNameTwice => BundleWorkspace.GameDescription.Replace("\"core/boot.lua\",", "{ \"file\": \"core/boot.lua\", \"name\": \"items\" },", StringComparison.Ordinal),
        Fault.ManifestNameTaken => "{ \"manifest\": \"core\", " + BundleWorkspace.GameDescription.TrimStart()[1..],
        Fault.NotJson => "{ bundles: [] }",
        Fault.BadBundleName => BundleWorkspace.GameDescription.Replace("\"name\": \"ui\"", "\"name\": \"ui/main\"", StringComparison.Ordinal),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };
}
