/*
 * Builds the arch and steps pieces from the JSON files in the repository and checks which lightmap
 * each is really drawn with. Build pairs a piece with a lightmap texture of its own, the LuaHelper
 * calls place or cut lightmaps in the scene's list, and DrawnLightmaps reads the result from the
 * last frame of the headless graphics device. The sources are read from the working tree, so the
 * tests have to run from somewhere below the repository root.
 */
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Lighting;
using Vestra.Host.Script;
using Vestra.Host.Tests.Effects;

namespace Vestra.Host.Tests.Lighting;

/// <summary>The sample game's two baked pieces, from their bundle sources in game/bundles/stage, placed and cut out through the facade.</summary>
public sealed class BakedScenePieceTests : IDisposable
{
    private static readonly string s_stage = Path.Combine(RepoRoot(), "game", "bundles", "stage");

    private readonly EffectScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds Vestra.slnx, and throws on
    /// passing the drive root without finding it.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vestra.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The tests run outside the repository.");
    }

    private static (SceneObject Piece, Texture2D Lightmap) Build(string name)
    {
        // A one-pixel texture is enough, because the tests compare lightmaps by reference and not
        // by content.
        var lightmap = new Texture2D(name + "_lightmap0", 1, 1);
        var piece = BakedScenePiece.Build(
            File.ReadAllText(Path.Combine(s_stage, name + ".piece.json")),
            File.ReadAllText(Path.Combine(s_stage, name + ".lightmap.json")),
            [lightmap]);
        return (piece, lightmap);
    }

    /// <summary>The lightmap each of the piece's boxes was drawn with in the last frame.</summary>
    private Texture2D?[] DrawnLightmaps(SceneObject piece)
    {
        _scene.Frames();
        // Draws carry no link to the piece, so they are matched through the meshes of its direct
        // children.
        var meshes = piece.Children.Select(c => c.GetComponent<MeshFilter>()!.SharedMesh).ToHashSet();
        return [.. _scene.Runtime.Graphics is HeadlessGraphicsDevice device
            ? device.LastFrame.Draws.Where(d => d.Mesh is not null && meshes.Contains(d.Mesh)).Select(d => d.Lightmap)
            : []];
    }

    [Fact]
    public void Two_placed_pieces_draw_with_their_own_lightmaps_and_cutting_one_out_leaves_the_other_right()
    {
        var (arch, archLight) = Build("arch");
        var (steps, stepsLight) = Build("steps");

        int a = LuaHelper.SceneLoadAdditionLightmap(arch);
        LuaHelper.LoadPrefabInternalLightmap(arch, a);
        int b = LuaHelper.SceneLoadAdditionLightmap(steps);
        LuaHelper.LoadPrefabInternalLightmap(steps, b);

        // Each piece brings one lightmap, so the first starts at index 0 and the second at 1.
        Assert.Equal((0, 1), (a, b));
        Assert.All(DrawnLightmaps(arch), l => Assert.Same(archLight, l));
        Assert.All(DrawnLightmaps(steps), l => Assert.Same(stepsLight, l));
        // Assert.All passes on an empty list; comparing the count shows that every box was in fact
        // drawn.
        Assert.Equal(arch.Children.Count, DrawnLightmaps(arch).Length);

        // The end of the range is exclusive, so only index 0 goes and the lightmap of the steps
        // slides from 1 to 0.
        LuaHelper.SceneRmvAdditionLightmap(a, a + 1);
        arch.DestroyImmediate();
        // Needed after the cut: the renderers of the steps still point at index 1, which no longer
        // exists.
        LuaHelper.LoadPrefabInternalLightmap(steps, 0);

        Assert.Equal(1, LuaHelper.GetLightmapLength());
        var drawn = DrawnLightmaps(steps);
        Assert.Equal(steps.Children.Count, drawn.Length);
        Assert.All(drawn, l => Assert.Same(stepsLight, l));
    }

    /// <summary>
    /// Records baked for the steps are paired with the arch's description, then an empty object is
    /// tried; both must raise FormatException instead of giving a wrongly lit piece.
    /// </summary>
    [Fact]
    public void Records_that_do_not_match_the_description_are_refused()
    {
        string description = File.ReadAllText(Path.Combine(s_stage, "arch.piece.json"));
        string records = File.ReadAllText(Path.Combine(s_stage, "steps.lightmap.json"));

        var error = Assert.Throws<FormatException>(() => BakedScenePiece.Build(description, records, [new Texture2D("t", 1, 1)]));
        Assert.Contains("bake it again", error.Message);
        Assert.Throws<FormatException>(() => BakedScenePiece.Build(description, "{}", [new Texture2D("t", 1, 1)]));
    }
}
