/*
 * Runs the "bundles build" command on temporary workspaces and checks its exit code, its printed
 * lines and the folder it leaves behind. The good builds open the written bundles and the manifest
 * and compare their content with the description. The refused ones usually build once, put a
 * faulty description from Faulty in place, build again and compare snapshots, so that a failure is
 * seen to leave the earlier output alone. The remaining tests cover wrong source paths and the way
 * sizes are printed.
 */
using Vestra.Engine.Bundles;

namespace Vestra.Tools.Tests.Bundles;

public class BuildCommandTests
{
    /// <summary>
    /// Each value stands for one edit that Faulty makes to the game description. A new value needs
    /// an arm there, or Faulty throws, and a row in the theory that states the expected message.
    /// </summary>
    public enum Fault
    {
        UnknownFile,
        MissingDependency,
        /// <summary>
        /// Core is made to need hero, which needs ui, which needs core.
        /// </summary>
        Cycle,
        PathLeavingSource,
        AbsolutePath,
        /// <summary>
        /// Needs the file ui/notes.weird to exist, which the test adds before the second build;
        /// otherwise the missing file would be the problem.
        /// </summary>
        UnknownExtension,
        UnknownKind,
        /// <summary>
        /// The script core/boot.lua is given the name "items", which the data table of the same
        /// bundle already has.
        /// </summary>
        SameAssetNameTwice,
        ManifestNameTaken,
        NotJson,
        BadBundleName,
        FileForFiles,
        DependenciesMisspelt,
        TopLevelKeyMisspelt,
        FileEntryKeyMisspelt,
        /// <summary>
        /// Takes the name from hero, the third bundle, so the message has to point to it by its
        /// place, counted from one.
        /// </summary>
        NamelessBundle,
        /// <summary>
        /// The folder ui exists in the source because ui/logo.png lies in it, so the path is found
        /// but is no file.
        /// </summary>
        DirectoryAsFile,
    }

    [Fact]
    public void Building_writes_every_bundle_and_the_manifest_with_a_progress_line_each()
    {
        using var work = new BundleWorkspace();

        var run = work.Build();

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Errors);
        // Bundles are built after those they depend on, and the manifest comes last and counts in
        // the total, hence four steps for three declared bundles.
        Assert.Collection(
            run.OutputLines,
            l => Assert.Matches(@"^\[1/4\] core: 2 assets, \d+ bytes$", l),
            l => Assert.Matches(@"^\[2/4\] ui: 1 asset, \d+ bytes, depends on core$", l),
            l => Assert.Matches(@"^\[3/4\] hero: 2 assets, \d+ bytes, depends on ui, core$", l),
            l => Assert.Matches(@"^\[4/4\] manifest: the manifest of 3 bundles, \d+ bytes$", l),
            l => Assert.Equal("built 3 bundles and the manifest bundle \"manifest\" into " + work.Out, l));
        // Names that begin with a dot are left out, so the list holds just the bundles and the
        // manifest.
        Assert.Equal(["core", "hero", "manifest", "ui"], Directory.GetFiles(work.Out).Select(Path.GetFileName).Where(n => n![0] != '.').Order());

        using var core = Open(Path.Combine(work.Out, "core"));
        // A plain path entry takes its path as asset name and has an empty type; the long form
        // sets both. The sizes are those of the source files: print('boot') is 13 bytes and
        // {"items":[]} is 12.
        Assert.Equal(
            [new AssetBundleEntry("core/boot.lua", AssetKind.Text, "", 13), new AssetBundleEntry("items", AssetKind.Data, "ItemTable", 12)],
            core.Entries);
        using var hero = Open(Path.Combine(work.Out, "hero"));
        // Neither entry of hero states a kind, so both kinds follow from the extensions .obj and
        // .mat.
        Assert.Equal([AssetKind.Mesh, AssetKind.Material], hero.Entries.Select(e => e.Kind));

        using var manifestBundle = Open(Path.Combine(work.Out, "manifest"));
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        Assert.NotNull(manifest);
        Assert.Equal(["core", "ui", "hero"], manifest.GetAllAssetBundles());
        // The full list puts a bundle after what it needs itself, so core precedes ui; the direct
        // list below keeps the order written in the description, ui before core.
        Assert.Equal(["core", "ui"], manifest.GetAllDependencies("hero"));
        Assert.Equal(["ui", "core"], manifest.GetDirectDependencies("hero"));
    }

    [Fact]
    public void A_rebuild_gives_the_same_bytes_and_replaces_the_output_as_a_whole()
    {
        using var work = new BundleWorkspace();
        Assert.Equal(0, work.Build().ExitCode);
        var first = work.Snapshot(work.Out);

        // Core is described as before, but ui and hero are gone and the manifest is now called
        // "index". The files ui, hero and manifest of the first build must therefore disappear,
        // while core must come out the same.
        work.Describe("""{ "manifest": "index", "bundles": [ { "name": "core", "files": [ "core/boot.lua", { "file": "core/items.json", "kind": "data", "type": "ItemTable", "name": "items" } ] } ] }""");
        Assert.Equal(0, work.Build().ExitCode);

        var second = work.Snapshot(work.Out);
        Assert.Equal(["core", "index"], Directory.GetFiles(work.Out).Select(Path.GetFileName).Where(n => n![0] != '.').Order());
        // Equal bytes from two separate runs mean that nothing that varies from run to run, such
        // as a time, gets into a bundle.
        Assert.Equal(first["core"], second["core"]);
        // No working folder may be left beside the output after it has been replaced.
        Assert.Equal([Path.GetFileName(work.Out), "source"], Directory.GetDirectories(work.Root).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The messages are fragments searched for in the error text. Places are counted from one: in
    /// "{ bundles: [] }" the 'b' is byte 3. The newline at the end of that row also pins where the
    /// message stops.
    /// </summary>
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
    [InlineData(Fault.NotJson, "bundles.json is not valid JSON: line 1, byte 3: 'b' is an invalid start of a property name. Expected a '\"'.\n")]
    [InlineData(Fault.FileForFiles, "bundle \"ui\": unknown key \"file\"; did you mean \"files\"?")]
    [InlineData(Fault.DependenciesMisspelt, "bundle \"ui\": unknown key \"dependecies\"; did you mean \"dependencies\"?")]
    [InlineData(Fault.TopLevelKeyMisspelt, "the top level: unknown key \"manfest\"; did you mean \"manifest\"?")]
    [InlineData(Fault.FileEntryKeyMisspelt, "bundle \"core\", a file entry: unknown key \"knd\"; did you mean \"kind\"?")]
    [InlineData(Fault.NamelessBundle, "bundle 3 of the list has no \"name\"")]
    [InlineData(Fault.DirectoryAsFile, "bundle \"ui\", file \"ui\": is a directory")]
    [InlineData(Fault.BadBundleName, "bundle \"ui/main\": the name is not valid")]
    public void A_faulty_description_is_refused_with_what_is_wrong_and_the_earlier_output_stays(Fault fault, string message)
    {
        using var work = new BundleWorkspace();
        // The good build comes first, so that there is an earlier output which the refused build
        // could damage.
        Assert.Equal(0, work.Build().ExitCode);
        var before = work.Snapshot(work.Out);
        // Present in every case but named only by UnknownExtension; a file in the source that no
        // bundle lists is no problem to the build.
        work.AddFile("ui/notes.weird", "?");
        work.Describe(Faulty(fault));

        var run = work.Build();

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
        // The snapshot takes in files whose names begin with a dot, so this comparison is stricter
        // than one of the bundles alone.
        Assert.Equal(before, work.Snapshot(work.Out));
        Assert.Equal([Path.GetFileName(work.Out), "source"], Directory.GetDirectories(work.Root).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The first row breaks the encoding of the file. The second is valid UTF-8 on disk: it holds
    /// the six characters of a JSON escape for a lone low surrogate, which turns out not to be text
    /// only when the string is decoded.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"ui\"", "\"name\": \"u\u00FF\"", "bundles.json is not UTF-8 text at byte ")] // \u00FF becomes the byte 0xFF
    [InlineData("\"name\": \"ui\"", "\"name\": \"\\udc00\"", "bundles.json holds a string that is not text")]
    public void A_description_that_is_not_text_is_refused_in_words(string from, string to, string message)
    {
        using var work = new BundleWorkspace();
        string text = BundleWorkspace.GameDescription.Replace(from, to, StringComparison.Ordinal);
        File.WriteAllBytes(Path.Combine(work.Source, "bundles.json"), [.. text.Select(c => (byte)c)]);

        var run = work.Build();

        Assert.Equal(1, run.ExitCode);
        Assert.True(run.Errors.Contains(message, StringComparison.Ordinal), run.Errors);
        Assert.DoesNotContain("unexpected", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_build_creates_no_output_at_all()
    {
        using var work = new BundleWorkspace();
        work.Describe(Faulty(Fault.Cycle));

        var run = work.Build();

        Assert.Equal(1, run.ExitCode);
        // Not even a progress line is printed, so the description is checked before the first
        // bundle is reported.
        Assert.Equal("", run.Output);
        // Lists files as well as folders, so a leftover of either sort in the root would show.
        Assert.Equal(["source"], Directory.GetFileSystemEntries(work.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void Every_problem_of_a_description_is_listed_at_once()
    {
        using var work = new BundleWorkspace();
        // Holds three independent faults in two bundles: a missing file, the same file listed
        // twice, and a number where "kind" should be text. One run must report them all rather
        // than stop at the first.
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
        // The output folder exists already but holds a file that the build did not make, so
        // replacing it as a whole would destroy that file.
        Directory.CreateDirectory(work.Out);
        File.WriteAllText(Path.Combine(work.Out, "thesis.tex"), "precious");

        var run = work.Build();

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("holds files that no bundle build wrote", run.Errors, StringComparison.Ordinal);
        Assert.Equal("precious", File.ReadAllText(Path.Combine(work.Out, "thesis.tex")));
    }

    [Fact]
    public void A_large_bundle_reports_each_asset_as_it_is_written_with_sizes_a_person_reads()
    {
        using var work = new BundleWorkspace();
        var big = Path.Combine(work.Source, "big");
        Directory.CreateDirectory(big);
        File.WriteAllBytes(Path.Combine(big, "a.bin"), new byte[5 * 1024 * 1024]);
        // The extra byte checks rounding: 3 MB and 1 byte still reads "3.0 MB", and the total of
        // both files "8.0 MB".
        File.WriteAllBytes(Path.Combine(big, "b.bin"), new byte[3 * 1024 * 1024 + 1]);
        work.Describe("""{ "bundles": [ { "name": "big", "files": [ { "file": "big/a.bin", "kind": "data" }, { "file": "big/b.bin", "kind": "data" } ] } ] }""");

        var run = work.Build();

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("[1/2] big: writing 2 assets, 8.0 MB…", run.OutputLines[0]);
        Assert.Equal("    1/2 big/a.bin (5.0 MB)", run.OutputLines[1]);
        Assert.Equal("    2/2 big/b.bin (3.0 MB)", run.OutputLines[2]);
        // The 8 MB of zeros end up as a bundle of some KB, so the closing line gives the written
        // size, not the size of the sources. The decimal is optional in the pattern because larger
        // figures are printed without one.
        Assert.Matches(@"^\[1/2\] big: 2 assets, \d+(\.\d)? KB$", run.OutputLines[3]);
    }

    /// <summary>
    /// The unit changes at 1024, so 1536 bytes are 1.5 KB. The single byte has its own singular
    /// form, and 3 GB keeps a decimal where 10 MB has none.
    /// </summary>
    [Theory]
    [InlineData(0, "0 bytes")]
    [InlineData(1, "1 byte")]
    [InlineData(1023, "1023 bytes")]
    [InlineData(1536, "1.5 KB")]
    [InlineData(10 * 1024 * 1024, "10 MB")]
    [InlineData(3L * 1024 * 1024 * 1024, "3.0 GB")]
    public void Sizes_read_as_a_person_reads_them(long bytes, string expected) => Assert.Equal(expected, HumanSize.Of(bytes));

    /// <summary>
    /// The message is checked in two pieces because the full path, which differs on each run,
    /// stands between them.
    /// </summary>
    [Theory]
    [InlineData("is-a-file", "the source \"", "is a file; give the folder that holds bundles.json")]
    [InlineData("missing", "the source folder \"", "\": no such folder")]
    public void A_source_that_is_not_a_folder_is_named_in_words(string source, string start, string end)
    {
        using var work = new BundleWorkspace();
        File.WriteAllText(Path.Combine(work.Root, "is-a-file"), "");

        // Calls the tool directly, since Build passes the workspace's own source folder.
        var run = ToolRun.Of("bundles", "build", Path.Combine(work.Root, source), work.Out);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(start, run.Errors, StringComparison.Ordinal);
        Assert.Contains(end, run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Opens a bundle that starts at offset 0 of its file and fails the test with the reader's own
    /// error text if it cannot. The caller disposes of the result.
    /// </summary>
    private static AssetBundle Open(string path)
    {
        Assert.True(AssetBundle.TryOpenFromFile(path, 0, out var bundle, out var error), error);
        return bundle!;
    }

    /// <summary>
    /// Makes one fault by replacing text in the valid description. Replace returns the text
    /// unchanged when it finds no match, so the patterns must follow GameDescription to the space;
    /// otherwise the build succeeds and the test fails on its exit code. Some patterns rely on
    /// being unique: "[ "core" ]" occurs only in ui's dependencies. To add a top-level key, the
    /// opening brace is cut off with [1..] and written anew with the key behind it.
    /// </summary>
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
        Fault.FileForFiles => BundleWorkspace.GameDescription.Replace("\"files\": [ \"ui/logo.png\" ]", "\"file\": [ \"ui/logo.png\" ]", StringComparison.Ordinal),
        Fault.DependenciesMisspelt => BundleWorkspace.GameDescription.Replace("], \"dependencies\": [ \"core\" ]", "], \"dependecies\": [ \"core\" ]", StringComparison.Ordinal),
        Fault.TopLevelKeyMisspelt => "{ \"manfest\": \"index\", " + BundleWorkspace.GameDescription.TrimStart()[1..],
        Fault.FileEntryKeyMisspelt => BundleWorkspace.GameDescription.Replace("\"kind\": \"data\"", "\"knd\": \"data\"", StringComparison.Ordinal),
        Fault.NamelessBundle => BundleWorkspace.GameDescription.Replace("{ \"name\": \"hero\",", "{", StringComparison.Ordinal),
        Fault.DirectoryAsFile => BundleWorkspace.GameDescription.Replace("\"ui/logo.png\"", "\"ui\"", StringComparison.Ordinal),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };
}
