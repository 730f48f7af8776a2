/*
 * Turns the JSON description of a set of bundles into checked BuildBundle and BuildAsset records
 * plus their dependency graph. The public Read checks the folder and the file, parses the bytes,
 * and hands the root element to the private Read, which calls ReadBundle for each bundle and
 * through it ReadAsset for each file. These share one list of problems: a helper adds to it and
 * returns null, and the reading goes on, so one run can report many mistakes. The graph is built
 * only when that list is empty, and an instance exists only when everything passed.
 */
using System.Text.Json;
using Vestra.Engine.Bundles;

namespace Vestra.Tools.Bundles;

/// <summary>
/// The build description, SOURCE/bundles.json, read and checked as a whole before anything is written:
/// every name valid, every file inside SOURCE and present, every kind known, every dependency declared,
/// no cycle. <see cref="Read"/> throws a <see cref="ToolFailure"/> listing every problem it found.
/// </summary>
internal sealed class BuildDescription
{
    public const string FileName = "bundles.json";

    /// <summary>
    /// Used when the description has no "manifest" key. The name is then taken, so a bundle called
    /// "Manifest" is refused too, as case is ignored.
    /// </summary>
    public const string DefaultManifestName = "manifest";

    /// <summary>
    /// 16,777,216 bytes; a file of exactly this size still passes. The length is tested before the
    /// file is read into memory.
    /// </summary>
    private const long MaxDescriptionBytes = 16 * 1024 * 1024;

    /// <summary>
    /// CheckKeys compares against these lists exactly, case included. A new key has to be added
    /// here as well as read below, or each description using it is refused.
    /// </summary>
    private static readonly string[] s_topKeys = ["manifest", "bundles"];
    private static readonly string[] s_bundleKeys = ["name", "files", "dependencies"];
    private static readonly string[] s_fileKeys = ["file", "name", "kind", "type"];

    /// <summary>
    /// A valid description nests five deep: top object, "bundles" list, bundle, "files" list, file
    /// entry. Anything deeper than 16 levels makes the parser throw, and is reported as invalid
    /// JSON.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>
    /// Private, so that an instance can come only from Read, after the checks have passed.
    /// </summary>
    private BuildDescription(string manifestName, IReadOnlyList<BuildBundle> bundles, BundleDependencyGraph graph)
    {
        ManifestName = manifestName;
        Bundles = bundles;
        Graph = graph;
    }

    public string ManifestName { get; }

    /// <summary>
    /// In the order of the description, which is also the order in which IncrementalBundleBuilder
    /// builds them.
    /// </summary>
    public IReadOnlyList<BuildBundle> Bundles { get; }

    /// <summary>
    /// Made from the names and dependencies of the same Bundles; IncrementalBundleBuilder encodes
    /// it as the content of the manifest bundle.
    /// </summary>
    public BundleDependencyGraph Graph { get; }

    public static BuildDescription Read(string source)
    {
        var sourceRoot = Path.GetFullPath(source);
        // Tested before the folder check, which fails for a file as well and would then wrongly
        // say that nothing is there.
        if (File.Exists(sourceRoot))
        {
            throw new ToolFailure("the source \"" + source + "\" is a file; give the folder that holds " + FileName);
        }

        if (!Directory.Exists(sourceRoot))
        {
            throw new ToolFailure("the source folder \"" + source + "\": no such folder");
        }

        var path = Path.Combine(sourceRoot, FileName);
        if (Directory.Exists(path))
        {
            throw new ToolFailure("\"" + Path.Combine(source, FileName) + "\" is a directory, not the description file");
        }

        if (!File.Exists(path))
        {
            throw new ToolFailure("\"" + source + "\" has no " + FileName + " describing its bundles");
        }

        if (new FileInfo(path).Length > MaxDescriptionBytes)
        {
            throw new ToolFailure(FileName + " is larger than " + MaxDescriptionBytes + " bytes");
        }

        JsonDocument document;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // FindFault gives null for good text. Checking first lets a wrong encoding be reported
            // as such, not as a JSON syntax error.
            if (Engine.Core.Utf8Validation.FindFault(bytes) is { } fault)
            {
                throw new ToolFailure(FileName + " is not UTF-8 text " + fault);
            }

            document = JsonDocument.Parse(bytes, s_options);
        }
        catch (JsonException ex)
        {
            // The parser's message ends with its own 0-based position; ours, counted from 1, is given once.
            var message = ex.Message;
            // Without this marker IndexOf gives -1 and the message is kept whole.
            int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at >= 0)
            {
                message = message[..at];
            }

            throw new ToolFailure(FileName + " is not valid JSON: line " + (ex.LineNumber + 1) + ", byte " + (ex.BytePositionInLine + 1) + ": " + message);
        }

        // The elements are valid only until the document is disposed. The result may outlive it
        // because it keeps strings from GetString and no JsonElement.
        using (document)
        {
            try
            {
                return Read(document.RootElement, sourceRoot);
            }
            catch (InvalidOperationException ex)
            {
                // An escaped half of a surrogate pair is valid JSON, but no text.
                throw new ToolFailure(FileName + " holds a string that is not text: " + ex.Message, ex);
            }
        }
    }

    /// <summary>
    /// Two faults end the reading at once, since nothing below could be examined: a top level that
    /// is not an object, and a missing "bundles" list. The others are gathered and thrown together.
    /// </summary>
    private static BuildDescription Read(JsonElement root, string sourceRoot)
    {
        var problems = new List<string>();
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Fail(["the top level is not an object"]);
        }

        CheckKeys(root, s_topKeys, "the top level", problems);
        string manifestName = DefaultManifestName;
        // An absent key keeps the default, but a key that is present must hold a valid name: null
        // or a number is a problem, not a request for the default.
        if (root.TryGetProperty("manifest", out var manifest))
        {
            if (manifest.ValueKind != JsonValueKind.String || !BundleFormat.IsValidBundleName(manifest.GetString()))
            {
                problems.Add("\"manifest\" is not a valid bundle name");
            }
            else
            {
                manifestName = manifest.GetString()!;
            }
        }

        if (!root.TryGetProperty("bundles", out var bundlesElement) || bundlesElement.ValueKind != JsonValueKind.Array)
        {
            // The problems found so far go in front, so a misspelt "bundles" key is reported both
            // as unknown and as missing. An empty list is accepted.
            throw Fail([.. problems, "there is no \"bundles\" list"]);
        }

        var bundles = new List<BuildBundle>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int number = 0;
        foreach (var element in bundlesElement.EnumerateArray())
        {
            // The number rises for each element, refused ones included, so it matches the position
            // in the list.
            var bundle = ReadBundle(element, ++number, sourceRoot, problems);
            if (bundle is null)
            {
                // ReadBundle has already recorded why. The name of a refused bundle is not
                // remembered, so a clash with it can show up only once the bundle itself is in
                // order.
                continue;
            }

            // Bundles become files: names that differ only in case would overwrite each other on some systems.
            if (!names.Add(bundle.Name) && !bundles.Exists(b => b.Name == bundle.Name))
            {
                // With "UI" listed before "ui", Add returns false and no exact match exists, so
                // this is reported. An exact repeat of a name does not come here; it is added
                // below and goes on to TryCreate.
                problems.Add("bundle \"" + bundle.Name + "\" differs from another bundle's name only in case");
            }
            else if (string.Equals(bundle.Name, manifestName, StringComparison.OrdinalIgnoreCase))
            {
                // The manifest is written into the same folder as the bundles under its own name,
                // so an equal name would make one replace the other.
                problems.Add("bundle \"" + bundle.Name + "\" has the manifest bundle's name; rename it or set \"manifest\"");
            }

            bundles.Add(bundle);
        }

        // Has to come before the graph: refused bundles are missing from the list, so a dependency
        // on one of them would look undeclared.
        if (problems.Count > 0)
        {
            throw Fail(problems);
        }

        // ReadBundle checks only that dependencies are strings; whether they fit together is
        // settled here, where all the names are known. This step yields a single error.
        if (!BundleDependencyGraph.TryCreate(bundles.ConvertAll(b => (b.Name, b.Dependencies)), out var graph, out var error))
        {
            throw Fail([error]);
        }

        return new BuildDescription(manifestName, bundles, graph!);
    }

    /// <param name="number">The bundle's place in the list, counted from 1 as a person counts.</param>
    private static BuildBundle? ReadBundle(JsonElement element, int number, string sourceRoot, List<string> problems)
    {
        // The order of the tests matters: TryGetProperty throws on an element that is not an
        // object.
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            problems.Add("bundle " + number + " of the list has no \"name\"");
            // Keys are still checked without a name, so a misspelt "name" gets its own hint beside
            // the message above.
            if (element.ValueKind == JsonValueKind.Object)
            {
                CheckKeys(element, s_bundleKeys, "bundle " + number + " of the list", problems);
            }

            return null;
        }

        var name = nameElement.GetString()!;
        var where = "bundle \"" + name + "\"";
        // The list is shared by all bundles, so success is judged by growth, not by emptiness. If
        // earlier bundles left 2 problems, this one passes when the count is still 2 at the end.
        int before = problems.Count;
        CheckKeys(element, s_bundleKeys, where, problems);
        if (!BundleFormat.IsValidBundleName(name))
        {
            problems.Add(where + ": the name is not valid (1-" + BundleFormat.MaxBundleNameLength + " of A-Z a-z 0-9 _ - ., not starting with a dot)");
        }

        var dependencies = new List<string>();
        // An absent key means no dependencies.
        if (element.TryGetProperty("dependencies", out var dependenciesElement))
        {
            if (dependenciesElement.ValueKind != JsonValueKind.Array)
            {
                problems.Add(where + ": \"dependencies\" is not a list of bundle names");
            }
            else
            {
                foreach (var dependency in dependenciesElement.EnumerateArray())
                {
                    if (dependency.ValueKind == JsonValueKind.String)
                    {
                        dependencies.Add(dependency.GetString()!);
                    }
                    else
                    {
                        problems.Add(where + ": a dependency is not a bundle name");
                    }
                }
            }
        }

        var assets = new List<BuildAsset>();
        // An absent key gives a bundle without assets, which is accepted here.
        if (element.TryGetProperty("files", out var files))
        {
            if (files.ValueKind != JsonValueKind.Array)
            {
                problems.Add(where + ": \"files\" is not a list");
            }
            else
            {
                // Asset names are compared exactly, so "a.png" and "A.png" may share a bundle,
                // unlike bundle names, which become file names.
                var assetNames = new HashSet<string>(StringComparer.Ordinal);
                foreach (var file in files.EnumerateArray())
                {
                    var asset = ReadAsset(file, where, sourceRoot, problems);
                    // A null asset has been reported already; testing it first keeps Add from
                    // reading its name.
                    if (asset is not null && !assetNames.Add(asset.Name))
                    {
                        problems.Add(where + ": two files have the asset name \"" + asset.Name + "\"");
                    }
                    else if (asset is not null)
                    {
                        assets.Add(asset);
                    }
                }
            }
        }

        if (assets.Count > BundleFormat.MaxAssets)
        {
            problems.Add(where + ": " + assets.Count + " files (a bundle holds at most " + BundleFormat.MaxAssets + ")");
        }

        return problems.Count == before ? new BuildBundle(name, assets, dependencies) : null;
    }

    /// <summary>
    /// Accepts a bare path or an object with "file" and optional extras. Apart from unknown keys,
    /// which are all listed, an entry is dropped at its first problem, because the later checks
    /// build on the earlier ones.
    /// </summary>
    private static BuildAsset? ReadAsset(JsonElement element, string where, string sourceRoot, List<string> problems)
    {
        string? file = null;
        string? name = null;
        string? kindName = null;
        string type = string.Empty;
        if (element.ValueKind == JsonValueKind.String)
        {
            file = element.GetString();
        }
        else if (element.ValueKind == JsonValueKind.Object)
        {
            int before = problems.Count;
            CheckKeys(element, s_fileKeys, where + ", a file entry", problems);
            if (problems.Count > before)
            {
                return null;
            }

            // After this loop a null from Text can only mean that the key is absent, so "kind":
            // null is refused here and not taken as left out.
            foreach (var member in element.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    problems.Add(where + ": a file entry has \"" + member.Name + "\"; an entry has the texts \"file\", and optionally \"name\", \"kind\" and \"type\"");
                    return null;
                }
            }

            file = Text(element, "file");
            name = Text(element, "name");
            kindName = Text(element, "kind");
            type = Text(element, "type") ?? string.Empty;
        }

        // Also catches entries of other JSON types, such as a number, for which neither branch
        // above set a path, and an empty "file".
        if (string.IsNullOrEmpty(file))
        {
            problems.Add(where + ": a file entry is neither a path nor an object with a \"file\"");
            return null;
        }

        var fileWhere = where + ", file \"" + file + "\"";
        // Comes before the disk checks, so that only a path accepted as inside the source folder
        // is looked up.
        if (!TryResolve(sourceRoot, file, out var fullPath, out var why))
        {
            problems.Add(fileWhere + ": " + why);
            return null;
        }

        if (Directory.Exists(fullPath))
        {
            problems.Add(fileWhere + ": is a directory; list the files in it one by one");
            return null;
        }

        if (!File.Exists(fullPath))
        {
            problems.Add(fileWhere + ": no such file in the source folder");
            return null;
        }

        if (new FileInfo(fullPath).Length > BundleFormat.MaxAssetBytes)
        {
            problems.Add(fileWhere + ": larger than " + BundleFormat.MaxAssetBytes + " bytes");
            return null;
        }

        AssetKind kind;
        // A given kind wins over the extension. An unknown one is an error and does not fall back
        // to inference.
        if (kindName is not null)
        {
            if (!AssetKindNames.TryParse(kindName, out kind))
            {
                problems.Add(fileWhere + ": unknown kind \"" + kindName + "\" (kinds: " + string.Join(", ", AssetKindNames.All) + ")");
                return null;
            }
        }
        else if (!AssetKindInference.TryInfer(file, out kind))
        {
            problems.Add(fileWhere + ": give its \"kind\"; the extension \"" + Path.GetExtension(file) + "\" says none (kinds: " + string.Join(", ", AssetKindNames.All) + ")");
            return null;
        }

        // The default is the path as written, folders included: "ui/a.png" stays "ui/a.png". It
        // must then pass as an asset name too; a path that does not needs its own "name".
        name ??= file;
        if (!BundleFormat.IsValidAssetName(name))
        {
            problems.Add(fileWhere + ": \"" + name + "\" is not a valid asset name");
            return null;
        }

        if (!BundleFormat.IsValidTypeName(type))
        {
            problems.Add(fileWhere + ": \"" + type + "\" is not a valid type tag (A-Z a-z 0-9 _ .)");
            return null;
        }

        return new BuildAsset(file, fullPath, name, kind, type);
    }

    /// <summary>A file path of the description: relative, '/'-separated, no "." or ".." steps, and inside the source folder.</summary>
    private static bool TryResolve(string sourceRoot, string file, out string fullPath, out string why)
    {
        fullPath = string.Empty;
        // A backslash separates folders on Windows but is an ordinary character elsewhere, so
        // refusing it gives a description one meaning on each system. A null character would make
        // GetFullPath throw.
        if (Path.IsPathRooted(file) || file.Contains('\\', StringComparison.Ordinal) || file.Contains('\0', StringComparison.Ordinal))
        {
            why = "paths are relative to the source folder and use '/'";
            return false;
        }

        // "ui//a.png" splits into "ui", "" and "a.png" and is refused; so are "ui/" and "./a.png".
        if (file.Split('/').Any(step => step is "" or "." or ".."))
        {
            why = "a path may not contain empty, \".\" or \"..\" steps";
            return false;
        }

        fullPath = Path.GetFullPath(Path.Combine(sourceRoot, file));
        // Tests the combined path as the system resolves it. GetRelativePath starts with ".." for
        // a path above the root, and returns a rooted path when there is no relative one, as
        // between two Windows drives.
        var relative = Path.GetRelativePath(sourceRoot, fullPath);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            why = "the path leaves the source folder";
            return false;
        }

        why = string.Empty;
        return true;
    }

    /// <summary>A key the format does not know is a mistake (a misspelt one would be silently ignored): name it and the nearest known key.</summary>
    private static void CheckKeys(JsonElement element, string[] known, string where, List<string> problems)
    {
        // The element must be an object, or EnumerateObject throws; callers test that first. Only
        // names are checked here, and values are left to the caller.
        foreach (var member in element.EnumerateObject())
        {
            if (Array.IndexOf(known, member.Name) < 0)
            {
                problems.Add(where + ": unknown key \"" + member.Name + "\"; did you mean \"" + NearestName.Of(member.Name, known) + "\"? (known: "
                    + string.Join(", ", known.Select(k => "\"" + k + "\"")) + ")");
            }
        }
    }

    /// <summary>
    /// Gives null both for an absent key and for a value that is not text, so a caller that must
    /// tell them apart has to check the type beforehand.
    /// </summary>
    private static string? Text(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)" and
    /// the compiler sees that the path ends. Each problem goes on a line of its own, indented by
    /// two spaces.
    /// </summary>
    private static ToolFailure Fail(IReadOnlyList<string> problems) =>
        new(FileName + " is not a valid description:" + string.Concat(problems.Select(p => Environment.NewLine + "  " + p)));
}
