using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vestra.Tools.Characters;

/// <summary>
/// An existing bundles.json that a bake adds its bundle to (anim bake --into FILE): the baked files are
/// named from the description's folder, a bundle of the same name is replaced, every other entry and the
/// manifest's name stay; the file is replaced whole, only once the new text is ready.
/// </summary>
internal sealed class IntoDescription
{
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    private readonly string _file;
    private readonly JsonObject _root;
    private readonly string _outFromFolder;
    private readonly string _bundleName;

    private IntoDescription(string file, JsonObject root, string outFromFolder, string bundleName)
    {
        _file = file;
        _root = root;
        _outFromFolder = outFromFolder;
        _bundleName = bundleName;
    }

    public static IntoDescription Open(string file, string outFolder, string bundleName)
    {
        var full = Path.GetFullPath(file);
        if (!File.Exists(full))
        {
            throw new ToolFailure("--into " + file + ": no such file (give an existing bundles.json; without --into the bake writes one of its own)");
        }

        JsonNode? node;
        try
        {
            node = JsonNode.Parse(File.ReadAllBytes(full), documentOptions: s_options);
        }
        catch (JsonException ex)
        {
            throw new ToolFailure("--into " + file + " is not valid JSON: " + ex.Message, ex);
        }

        if (node is not JsonObject root || root["bundles"] is not JsonArray)
        {
            throw new ToolFailure("--into " + file + " is not a bundle description: it has no \"bundles\" list");
        }

        var folder = Path.GetDirectoryName(full)!;
        var relative = Path.GetRelativePath(folder, Path.GetFullPath(outFolder));
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            throw new ToolFailure("--into " + file + ": the output folder " + outFolder + " must lie inside the description's folder " + folder + ", where its files are named from");
        }

        return new IntoDescription(full, root, relative == "." ? string.Empty : relative.Replace(Path.DirectorySeparatorChar, '/') + "/", bundleName);
    }

    /// <summary>A file of the output folder as the description names it.</summary>
    public string PathOf(string file) => _outFromFolder + file;

    /// <summary>Puts <paramref name="bundle"/> in place of the one of its name (or at the end) and writes the file.</summary>
    public void Save(JsonObject bundle, Func<JsonNode, byte[]> serialise)
    {
        var bundles = (JsonArray)_root["bundles"]!;
        bundle.Parent?.AsArray().Remove(bundle);
        int at = -1;
        for (int i = 0; i < bundles.Count; i++)
        {
            if (bundles[i] is JsonObject other && other["name"]?.GetValueKind() == JsonValueKind.String && other["name"]!.GetValue<string>() == _bundleName)
            {
                at = i;
                break;
            }
        }

        if (at >= 0)
        {
            bundles[at] = bundle;
        }
        else
        {
            bundles.Add(bundle);
        }

        var temporary = _file + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, serialise(_root));
            File.Move(temporary, _file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure("cannot write " + _file + ": " + ex.Message, ex);
        }
    }
}
