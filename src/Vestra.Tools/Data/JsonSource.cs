using System.Text.Json;

namespace Vestra.Tools.Data;

/// <summary>
/// Reading a JSON source with messages that name the member: "wave.json: curves[1].keys[0]: a number is
/// needed". Objects are checked for members this reader does not know, so a misspelt name is an error,
/// not a silent default.
/// </summary>
internal readonly struct JsonSource
{
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    public JsonSource(string file, JsonElement element, string path)
    {
        File = file;
        Element = element;
        Path = path;
    }

    public string File { get; }

    public JsonElement Element { get; }

    public string Path { get; }

    public ToolFailure Fail(string why) => new(File + ": " + (Path.Length == 0 ? string.Empty : Path + ": ") + why);

    /// <summary>A member that must be there: a missing one is a failure naming it, not an exception out of the tool.</summary>
    public JsonSource Member(string name) =>
        Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out var value)
            ? new(File, value, Join(name))
            : throw Fail("\"" + name + "\" is needed");

    public bool Has(string name) => Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonSource Item(int index) => new(File, Element[index], Path + "[" + index + "]");

    public int Length => Element.ValueKind == JsonValueKind.Array ? Element.GetArrayLength() : throw Fail("a list is needed");

    /// <summary>The list's items in one pass: indexing a list of lists walks it from its start each time.</summary>
    public JsonSource[] Items()
    {
        var items = new JsonSource[Length];
        int i = 0;
        foreach (var item in Element.EnumerateArray())
        {
            items[i] = new(File, item, Path + "[" + i + "]");
            i++;
        }

        return items;
    }

    /// <summary>Refuses members not in <paramref name="known"/>.</summary>
    public void OnlyMembers(params string[] known)
    {
        if (Element.ValueKind != JsonValueKind.Object)
        {
            throw Fail("an object is needed");
        }

        foreach (var p in Element.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
            {
                throw Fail("\"" + p.Name + "\" is not a member here; known members: " + string.Join(", ", known));
            }
        }
    }

    public float Number() => Element.ValueKind == JsonValueKind.Number && Element.TryGetSingle(out float v) && float.IsFinite(v) ? v : throw Fail("a finite number is needed");

    public float Number(string name, float fallback) => Has(name) ? Member(name).Number() : fallback;

    public int Integer(string name, int fallback, int min, int max)
    {
        if (!Has(name))
        {
            return fallback;
        }

        var m = Member(name);
        return m.Element.ValueKind == JsonValueKind.Number && m.Element.TryGetInt32(out int v) && v >= min && v <= max ? v : throw m.Fail($"a whole number from {min} to {max} is needed");
    }

    public bool Boolean(string name, bool fallback)
    {
        if (!Has(name))
        {
            return fallback;
        }

        var m = Member(name);
        return m.Element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw m.Fail("true or false is needed"),
        };
    }

    public string Text() => Element.ValueKind == JsonValueKind.String ? Element.GetString()! : throw Fail("a string is needed");

    public string Text(string name, string fallback) => Has(name) ? Member(name).Text() : fallback;

    /// <summary>One of <paramref name="choices"/> (case-sensitive), as its index.</summary>
    public int Choice(string name, int fallback, params string[] choices)
    {
        if (!Has(name))
        {
            return fallback;
        }

        var m = Member(name);
        int i = Array.IndexOf(choices, m.Text());
        return i >= 0 ? i : throw m.Fail("one of " + string.Join(", ", choices) + " is needed");
    }

    private string Join(string name) => Path.Length == 0 ? name : Path + "." + name;
}
