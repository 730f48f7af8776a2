/*
 * Checks the lightmap baker at two levels. One test calls LightmapBaker.Bake on a parsed scene
 * piece and looks up single texels through the same unwrapping and tiling that the engine uses, so
 * a fault in either shows as wrong light. The others run "lightmap bake" on a JSON file and
 * inspect the exit code, the messages and the files written. They share the small Post scene and a
 * temporary folder that belongs to one test.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Vestra.Engine.Rendering;
using Vestra.Tools.Lightmaps;

namespace Vestra.Tools.Tests.Lightmaps;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so each case starts
/// with an empty folder of its own and may use the fixed names "bad.json" and "out".
/// </summary>
public sealed class LightmapBakeTests : IDisposable
{
    // A post on a slab, lit from straight above: the slab is shadowed right under the post only.
    private const string Post = """
        {
          "name": "post",
          "light": { "direction": [90, 0, 0], "color": [1, 1, 1] },
          "ambient": [0.4, 0.4, 0.4],
          "lightmapSize": 64,
          "objects": [
            { "name": "Slab", "position": [0, -0.1, 0], "size": [4, 0.2, 4] },
            { "name": "Post", "position": [0, 1, 0], "size": [0.5, 2, 0.5], "static": false },
          ],
        }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-bake-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Parses the scene anew at each read, so a test keeps the result in a local when it needs one
    /// and the same piece throughout.
    /// </summary>
    private static ScenePieceDescription Piece => ScenePieceDescription.Parse(Encoding.UTF8.GetBytes(Post));

    /// <summary>The baked light at a point of the slab's top face (s, t in [0, 1]), read back from the lightmap.</summary>
    private static int SlabTop(byte[] pixels, ScenePieceDescription piece, float s, float t)
    {
        // Goes from face to texel in three steps: (s, t) into the face's rectangle within the
        // box's unwrapping, then by scale (X, Y) and offset (Z, W) into the tile of object 0, the
        // slab, then to a pixel. Texture v runs upward but rows are stored from the top, hence the
        // flip. With a size of 64, the atlas point (0.25, 0.25) is x = 16, y = 63 - 16 = 47, so
        // byte (47 * 64 + 16) * 4 = 12096. The first channel is enough, as the scene's light is
        // grey.
        var (min, size) = BoxUnwrap.FaceRect(4);
        var local = min + (new Vector2(s, t) * size);
        var tile = piece.TileScaleOffset(0);
        var atlas = (local * new Vector2(tile.X, tile.Y)) + new Vector2(tile.Z, tile.W);
        int n = piece.LightmapSize;
        int x = (int)(atlas.X * n), y = n - 1 - (int)(atlas.Y * n);
        return pixels[((y * n) + x) * 4];
    }

    [Fact]
    public void The_slab_is_dark_under_the_post_bright_in_the_open_and_darker_near_the_post()
    {
        var piece = Piece;
        var pixels = LightmapBaker.Bake(piece);

        // The slab is 4 wide, so 0.1 lies 0.4 units in from its edges, far from the post. The next
        // point is 0.4 units from the centre, 0.15 beyond the post's side, as the post reaches
        // 0.25. The last is the centre itself, where the post stands on the slab.
        int open = SlabTop(pixels, piece, 0.1f, 0.1f);
        int near = SlabTop(pixels, piece, 0.5f, 0.5f + (0.4f / 4f));
        int under = SlabTop(pixels, piece, 0.5f, 0.5f);

        // Open: ambient + direct, (0.4 + 1) / 1.6 of full range; under the post: no light at all (buried).
        Assert.InRange(open, 215, 225);
        // The open value expected above is 0.875 * 255, about 223. Under the post a small rest is
        // allowed instead of an exact 0.
        Assert.True(under < 20, "under the post " + under);
        Assert.True(near < open - 10, $"ambient occlusion beside the post: {near} against {open} in the open");
        // A second bake must give the same bytes, so that baking an unchanged scene again leaves
        // the file as it was.
        Assert.Equal(pixels, LightmapBaker.Bake(piece));
    }

    /// <summary>
    /// Uses the file and the real command, so it also covers parsing, the progress lines and the
    /// PNG.
    /// </summary>
    [Fact]
    public void The_command_writes_the_bundle_sources_and_shows_progress()
    {
        string source = Path.Combine(_folder, "post.json");
        File.WriteAllText(source, Post);
        string output = Path.Combine(_folder, "out");

        var run = ToolRun.Of("lightmap", "bake", source, output);

        Assert.Equal(0, run.ExitCode);
        // Progress counts objects, and the post is counted even though it is marked as not static.
        Assert.Equal(["baking post: 2 objects, lightmap 64x64", "[1/2] Slab (50 %)", "[2/2] Post (100 %)", "baked post into " + output], run.OutputLines);
        // The names are sorted because GetFiles promises no order; in ordinal order "." comes
        // before "_", which puts the image last.
        Assert.Equal(["post.lightmap.json", "post.piece.json", "post_lightmap0.png"], Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using (var png = SKBitmap.Decode(Path.Combine(output, "post_lightmap0.png")))
        {
            Assert.Equal((64, 64), (png.Width, png.Height));
        }

        // The records refer to the image by its name without ".png", and list the objects in the
        // order of the source.
        using var records = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(output, "post.lightmap.json")));
        var list = records.RootElement.GetProperty("rendererList");
        Assert.Equal("post_lightmap0", records.RootElement.GetProperty("lightmapTextrues")[0].GetString());
        Assert.Equal([true, false], list.EnumerateArray().Select(r => r.GetProperty("static").GetBoolean()));
        // Scale first, then offset: the post's tile is half the map wide and high and begins
        // halfway along u, so it covers u from 0.5 to 1 and v from 0 to 0.5.
        Assert.Equal([0.5f, 0.5f, 0.5f, 0f], list[1].GetProperty("lightmapOffsetScale").EnumerateArray().Select(v => v.GetSingle()));
    }

    /// <summary>
    /// Each row has one fault and a part of the message it must cause. The numbers 1e39 and -1e300
    /// are valid JSON but too large for a float, so they count as not finite. The name "../p" is
    /// refused because the piece's name becomes part of the output's file names. Byte positions
    /// count from 0 and lines from 1.
    /// </summary>
    public static TheoryData<string, string> BadPieces() => new()
    {
        { "{", "not valid JSON" },
        { """{ "name": "p" }""", "needs \"objects\"" },
        { """{ "name": "p", "objects": [ { "name": "a", "size": [1, 0, 1] } ] }""", "positive \"size\"" },
        { """{ "name": "p", "objects": [ { "name": "a" }, { "name": "a" } ] }""", "two objects 'a'" },
        { """{ "name": "p", "lightmapSize": 100, "objects": [ { "name": "a" } ] }""", "power of two" },
        { """{ "name": "../p", "objects": [ { "name": "a" } ] }""", "letters, digits" },
        { """{ "name": "p", "light": 5, "objects": [ { "name": "a" } ] }""", "\"light\" is an object" },
        { """{ "name": "p", "objects": [ { "name": "a", "size": [1e39, 1, 1] } ] }""", "\"size\" is an array of three finite numbers" },
        { """{ "name": "p", "ambient": [1, -1e300, 1], "objects": [ { "name": "a" } ] }""", "\"ambient\" is an array of three finite numbers" },
        { """{ "name": "p", "lightmapSize": "big", "objects": [ { "name": "a" } ] }""", "\"lightmapSize\" is a power of two" },
        { """{ "name": "p¤", "objects": [ { "name": "a" } ] }""", "not UTF-8 text at byte 12 (line 1)" },
        { "{ \"name\": \"p\",\n  \"objects\": [ { \"name\": \"a\", \"n¤te\": 1 } ] }", "not UTF-8 text at byte 47 (line 2)" },
    };

    [Theory]
    [MemberData(nameof(BadPieces))]
    public void A_bad_piece_fails_with_the_reason_and_writes_nothing(string json, string reason)
    {
        // The ¤ in a row is two bytes in UTF-8, C2 A4; the conversion drops the first and makes
        // the second FF, so the row's byte position counts a single bad byte.
        string source = Path.Combine(_folder, "bad.json");
        // ¤ stands for a byte that starts no UTF-8 character.
        File.WriteAllBytes(source, [.. Encoding.UTF8.GetBytes(json).SelectMany(b => b == 0xA4 ? new byte[] { 0xFF } : b == 0xC2 ? [] : [b])]);
        string output = Path.Combine(_folder, "out");

        var run = ToolRun.Of("lightmap", "bake", source, output);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(reason, run.Errors);
        Assert.DoesNotContain("unexpected", run.Errors, StringComparison.Ordinal);
        // The piece is checked in full before the output folder is made, so a bad one leaves not
        // even an empty folder.
        Assert.False(Directory.Exists(output));
    }

    /// <summary>
    /// One path where two are needed is a fault of the call, not of the piece, hence 2 and not 1.
    /// </summary>
    [Fact]
    public void Wrong_arguments_show_the_usage()
    {
        var run = ToolRun.Of("lightmap", "bake", "only-one");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("lightmap bake PIECE OUT", run.Errors);
    }
}
