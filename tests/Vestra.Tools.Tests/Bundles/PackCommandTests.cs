/*
 * Builds the sample bundles, joins them with "bundles pack" into one file and checks that file
 * against the Lua index written beside it. ReadIndexWithLua runs the index in a real Lua state, so
 * the offsets tested are those a script would get. The other tests give the command wrong folders
 * or targets and check the message and, where it matters, that nothing was written.
 */
using KeraLua;
using Vestra.Engine.Bundles;

namespace Vestra.Tools.Tests.Bundles;

public class PackCommandTests
{
    [Fact]
    public void A_pack_holds_every_built_bundle_where_its_Lua_index_says()
    {
        using var work = new BundleWorkspace();
        Assert.Equal(0, work.Build().ExitCode);

        var run = ToolRun.Of("bundles", "pack", work.Out, work.Pack);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Errors);
        var index = Path.Combine(Path.GetDirectoryName(work.Pack)!, "bundles.index.lua");
        var (file, entries) = ReadIndexWithLua(index);
        Assert.Equal("bundles.pak", file);
        Assert.Equal(["core", "hero", "manifest", "ui"], entries.Keys.Order());
        // The lengths add up to the size of the pack, which leaves no room for a header or padding
        // around entries that do not overlap.
        Assert.Equal(new FileInfo(work.Pack).Length, entries.Values.Sum(e => e.Length));
        foreach (var (name, (offset, length)) in entries)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(work.Out, name)), File.ReadAllBytes(work.Pack).AsSpan((int)offset, (int)length).ToArray());
            // The index gives a signed offset and the reader takes an unsigned one; going through
            // text makes a negative offset throw instead of wrapping round to a huge one.
            Assert.True(AssetBundle.TryOpenFromFile(work.Pack, ulong.Parse(offset.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture), out var bundle, out var error), error);
            Assert.Equal(name, bundle!.Name);
            bundle.Unload(false);
        }

        Assert.Contains("packed 4 bundles", run.OutputLines[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("stray.txt", "is not a bundle")]
    [InlineData("renamed", "holds the bundle \"core\"; a bundle file is named after its bundle")]
    public void A_folder_with_something_other_than_its_bundles_is_refused_and_nothing_is_written(string extra, string message)
    {
        using var work = new BundleWorkspace();
        Assert.Equal(0, work.Build().ExitCode);
        if (extra == "renamed")
        {
            // The copy is a valid bundle, but the name stored in it is still "core", which no
            // longer agrees with its file name.
            File.Copy(Path.Combine(work.Out, "core"), Path.Combine(work.Out, extra));
        }
        else
        {
            File.WriteAllText(Path.Combine(work.Out, extra), "not a bundle");
        }

        var run = ToolRun.Of("bundles", "pack", work.Out, work.Pack);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
        // The workspace never creates the pack's folder itself, so its absence shows that the
        // refusal came before anything was made.
        Assert.False(Directory.Exists(Path.GetDirectoryName(work.Pack)));
    }

    [Fact]
    public void Packing_into_the_build_folder_is_refused_and_the_folder_still_packs_and_builds()
    {
        using var work = new BundleWorkspace();
        Assert.Equal(0, work.Build().ExitCode);
        var before = work.Snapshot(work.Out);

        // A pack left in this folder would be a file that is no bundle, and later pack runs refuse
        // such a folder. That is why the test goes on to pack and build again.
        var run = ToolRun.Of("bundles", "pack", work.Out, Path.Combine(work.Out, "bundles.pak"));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("is inside the bundle folder", run.Errors, StringComparison.Ordinal);
        Assert.Contains("write it outside, e.g. " + Path.Combine(work.Root, "bundles.pak"), run.Errors, StringComparison.Ordinal);
        Assert.Equal(before, work.Snapshot(work.Out));
        Assert.Equal(0, ToolRun.Of("bundles", "pack", work.Out, work.Pack).ExitCode);
        Assert.Equal(0, work.Build().ExitCode);
    }

    /// <summary>
    /// One path is wrong in each row: a folder that does not exist, a file in place of the folder,
    /// and a pack path that is a directory.
    /// </summary>
    [Theory]
    [InlineData("missing", "pack.pak", "\": no such folder; run bundles build first")]
    [InlineData("file", "pack.pak", "is a file; give the folder that bundles build wrote")]
    [InlineData("out", "res", "is a directory; give a file name")]
    public void Wrong_paths_are_named_in_words(string folder, string pack, string message)
    {
        using var work = new BundleWorkspace();
        Assert.Equal(0, work.Build().ExitCode);
        File.WriteAllText(Path.Combine(work.Root, "file"), "");
        Directory.CreateDirectory(Path.Combine(work.Root, "res"));

        var run = ToolRun.Of("bundles", "pack", Path.Combine(work.Root, folder), Path.Combine(work.Root, pack));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Names_that_Lua_would_misread_are_escaped_in_the_index()
    {
        // The newline becomes \010 and é its two UTF-8 bytes, \195\169. Lua reads up to three
        // decimal digits after a backslash, so three digits are always needed to keep a digit that
        // follows in the name from being taken into the escape.
        Assert.Equal("\"a\\\"b\\\\c\\010d\\195\\169\"", Vestra.Tools.Bundles.PackIndex.Quote("a\"b\\c\nd\u00e9"));
    }

    /// <summary>Loads the index the way the game's Lua does, and reads back the file and every entry as Lua's tostring gives them.</summary>
    private static (string File, Dictionary<string, (long Offset, long Length)> Entries) ReadIndexWithLua(string path)
    {
        using var lua = new KeraLua.Lua();
        lua.OpenLibs();
        // The chunk receives the path as its argument and returns the file name on the first line,
        // then one "name=offset+length" line per bundle. The integer check matters because a float
        // would print as "12.0", which long.Parse rejects. The order of pairs is not defined, so
        // callers must not rely on it.
        const string Script =
            """
            local path = ...
            local index = dofile(path)
            local lines = { index.file }
            for name, entry in pairs(index.bundles) do
              assert(math.type(entry.offset) == "integer" and math.type(entry.length) == "integer")
              lines[#lines + 1] = name .. "=" .. tostring(entry.offset) .. "+" .. tostring(entry.length)
            end
            return table.concat(lines, "\n")
            """;
        // LoadString only compiles the chunk and leaves it on the stack; the path must be pushed
        // after it, as PCall expects the function below its arguments.
        Assert.Equal(LuaStatus.OK, lua.LoadString(Script));
        lua.PushString(path);
        // One argument, one result, no message handler. The top of the stack is then either the
        // result or the error text, so the same ToString(-1) serves both.
        Assert.True(lua.PCall(1, 1, 0) == LuaStatus.OK, lua.ToString(-1));
        var lines = lua.ToString(-1).Split('\n');
        // "core=0+120" splits into "core", "0" and "120". This works only for bundle names without
        // '=' or '+'.
        var entries = lines.Skip(1)
            .Select(l => l.Split('=', '+'))
            .ToDictionary(p => p[0], p => (long.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), long.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)));
        return (lines[0], entries);
    }
}
