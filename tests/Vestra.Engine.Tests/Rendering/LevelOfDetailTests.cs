/*
 * Checks which level of detail a camera draws for a mesh, and which levels a mesh accepts. The
 * drawing tests place a cube with two coarser levels, run one headless frame and turn the mesh of
 * the recorded draw back into a level number. The level follows from the object's size as a
 * fraction of the view's height, compared with the limits 0.5 and 0.1. The other tests cover
 * building levels and refusing bad levels or quality settings.
 */
using System.Numerics;
using Vestra.Engine.Platform;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Rendering;

public class LevelOfDetailTests
{
    /// <summary>
    /// Place writes a value under this id for each renderer; it comes back as X of the instance
    /// data and tells the copies in one draw apart.
    /// </summary>
    private static readonly int s_start = ShaderIds.Get(GpuSkinnedShader.StartPixelIndex);

    // A unit cube's largest side over the view's height at distance d, with the default 60° field of view.
    private static float ScreenHeightAt(float distance) => 1f / (2f * distance * MathF.Tan(MathF.PI / 6f));

    /// <summary>A cube with two coarser levels (its first face, then half of it), drawn below half and a tenth of the view.</summary>
    private static Mesh CubeWithLevels(string name = "cube")
    {
        var cube = PrimitiveMeshes.CreateCube(name: name);
        // Each level lists the vertices it keeps, then one index list per sub-mesh that counts
        // within the kept vertices, not the full mesh. The limits must fall from level to level:
        // at 0.3 of the view level 1 is drawn, at 0.05 level 2.
        cube.SetLevelsOfDetail(
        [
            new MeshLevelOfDetail(0.5f, [0, 1, 2, 3], [[0, 1, 2, 0, 2, 3]]),
            new MeshLevelOfDetail(0.1f, [0, 1, 2], [[0, 1, 2]]),
        ]);
        return cube;
    }

    private static MeshRenderer Place(Mesh mesh, Material material, Vector3 position, int frame = 0)
    {
        var obj = new SceneObject("copy at " + position.Z) { Position = position };
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        // The frame goes in a property block and not in the material, so copies with different
        // frames share one material and can join one instanced draw.
        var block = new MaterialPropertyBlock();
        block.SetFloat(s_start, frame);
        renderer.SetPropertyBlock(block);
        return renderer;
    }

    private static int LevelOf(Mesh mesh, Mesh? drawn) => drawn == mesh ? 0 : 1 + mesh.LevelsOfDetail.ToList().FindIndex(l => l.Mesh == drawn);

    /// <summary>
    /// Distances written as 1 / (2 * f * tan 30°) make the cube fill the fraction f, so 0.45 and
    /// 0.55 fall on either side of the 0.5 limit. The bias multiplies the fraction: at distance 1.2
    /// the cube fills about 0.72, and a bias of 0.5 makes that 0.36, which is level 1.
    /// MaximumLodLevel is a lower bound on the level number, capped at the last level: 5 gives 2,
    /// while 1 leaves a far cube at 2.
    /// </summary>
    public static TheoryData<string, float, Action<QualityState>?, int> Choices => new()
    {
        { "near: the full mesh", 1f, null, 0 },
        { "past half the view: level 1", 1f / (2f * 0.45f * MathF.Tan(MathF.PI / 6f)), null, 1 },
        { "just above half the view: still the full mesh", 1f / (2f * 0.55f * MathF.Tan(MathF.PI / 6f)), null, 0 },
        { "far: level 2", 20f, null, 2 },
        { "a bias of 4 keeps the full mesh at a quarter of the view", 1f / (2f * 0.25f * MathF.Tan(MathF.PI / 6f)), q => q.LodBias = 4f, 0 },
        { "a bias of a half simplifies sooner", 1.2f, q => q.LodBias = 0.5f, 1 },
        { "levels off: the full mesh however far", 20f, q => q.UseLevelsOfDetail = false, 0 },
        { "the finest level allowed is 1", 1f, q => q.MaximumLodLevel = 1, 1 },
        { "the finest allowed beyond the levels: the last", 1f, q => q.MaximumLodLevel = 5, 2 },
        { "the finest allowed does not hold back a coarser level", 20f, q => q.MaximumLodLevel = 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_camera_draws_the_level_its_view_of_the_bounds_calls_for(string because, float distance, Action<QualityState>? quality, int expected)
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        using var cube = CubeWithLevels();
        quality?.Invoke(h.Runtime.Quality);
        Place(cube, new Material(Shader.Find(BuiltinShaders.Lit)!), new Vector3(0f, 0f, distance));

        h.Runtime.RunFrame();

        Assert.True(expected == LevelOf(cube, h.LastFrame.Draws.Single().Mesh), $"{because}: seen at {ScreenHeightAt(distance):0.###} of the view");
    }

    /// <summary>
    /// Distance plays no part here: the view is twice OrthographicSize high, so the fractions are
    /// 1/8 = 0.125, 1/12 ≈ 0.083 and 1/1.8 ≈ 0.56, although the cube stands 50 units away each
    /// time.
    /// </summary>
    [Theory]
    [InlineData(4f, 1)] // the view is 8 high: a unit cube is an eighth of it
    [InlineData(6f, 2)]
    [InlineData(0.9f, 0)]
    public void An_orthographic_camera_measures_the_bounds_against_its_view_s_height(float orthographicSize, int expected)
    {
        using var h = new HeadlessRuntime();
        var camera = h.AddCamera();
        camera.Orthographic = true;
        camera.OrthographicSize = orthographicSize;
        using var cube = CubeWithLevels();
        Place(cube, new Material(Shader.Find(BuiltinShaders.Lit)!), new Vector3(0f, 0f, 50f));

        h.Runtime.RunFrame();

        Assert.Equal(expected, LevelOf(cube, h.LastFrame.Draws.Single().Mesh));
    }

    [Fact]
    public void A_scaled_object_is_measured_at_its_size_in_the_world()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        using var cube = CubeWithLevels();
        var renderer = Place(cube, new Material(Shader.Find(BuiltinShaders.Lit)!), new Vector3(0f, 0f, 20f));
        // At 20 units the unscaled cube fills about 0.043 of the view, which is level 2; ten times
        // taller it fills about 0.43, which is level 1.
        renderer.SceneObject.LocalScale = new Vector3(1f, 10f, 1f);

        h.Runtime.RunFrame();

        Assert.Equal(1, LevelOf(cube, h.LastFrame.Draws.Single().Mesh));
    }

    [Fact]
    public void Copies_at_each_level_draw_as_one_instanced_draw_of_that_level_in_every_camera_and_the_caster_camera_picks_its_own()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera("Main");
        var shadowTarget = new RenderTexture(256, 256, 16) { Name = "shadow" };
        var caster = h.AddCamera("Shadow", shadowTarget, depth: -1f);
        caster.SetReplacementShader(Shader.Find(CharacterShadowCastShader.Name), string.Empty);
        caster.SceneObject.Position = new Vector3(0f, 0f, -200f);
        using var cube = CubeWithLevels();
        var material = new Material(Shader.Find(GpuSkinnedShader.Name)!) { EnableInstancing = true };
        // Distances 1, 3 and 30 give fractions of about 0.87, 0.29 and 0.03, one for each level.
        // The copies are made in mixed order, so the renderer has to group them by level.
        for (int i = 0; i < 3; i++)
        {
            Place(cube, material, new Vector3(i * 0.3f, 0f, 1f), frame: 10 + i);
            Place(cube, material, new Vector3(i * 0.3f, 0f, 3f), frame: 20 + i);
            Place(cube, material, new Vector3(i * 0.3f, 0f, 30f), frame: 30 + i);
        }

        h.Runtime.RunFrame();

        var main = h.LastFrame.Draws.Where(d => d.Target is null).ToList();
        Assert.Equal([0, 1, 2], main.Select(d => LevelOf(cube, d.Mesh)).Order());
        Assert.All(main, d => Assert.Equal((DrawKind.MeshInstanced, 3), (d.Kind, d.InstanceCount)));
        Assert.Equal([20f, 21f, 22f], main.Single(d => LevelOf(cube, d.Mesh) == 1).InstanceData.Select(v => v.X));

        // From 200 units back every copy is small: one instanced draw of the coarsest level.
        var shadow = Assert.Single(h.LastFrame.Draws, d => d.Target == shadowTarget);
        // Nine is three copies at each of three distances: the level is chosen per camera, so this
        // view merges what the main camera splits into three draws.
        Assert.Equal((2, 9, CharacterShadowCastShader.Name), (LevelOf(cube, shadow.Mesh), shadow.InstanceCount, shadow.Shader!.Name));
        shadowTarget.Dispose();
    }

    [Fact]
    public void A_level_keeps_the_attributes_of_the_vertices_it_names_and_goes_with_its_mesh()
    {
        var mesh = new Mesh("skinned")
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One],
            Normals = [Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ],
            Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One],
            BoneIndices = [new Vector4(1, 0, 0, 0), new Vector4(2, 0, 0, 0), new Vector4(3, 4, 0, 0), new Vector4(5, 0, 0, 0)],
            BoneWeights = [Vector4.UnitX, Vector4.UnitX, new Vector4(0.25f, 0.75f, 0, 0), Vector4.UnitX],
        };
        mesh.Triangles = [0, 1, 2, 1, 3, 2];

        // Vertices 1, 2 and 3 become 0, 1 and 2 of the level, so its triangle 0, 1, 2 is 1, 2, 3
        // in the full mesh. Attributes follow the same list, and one the mesh lacks, such as
        // Colors, stays null.
        mesh.SetLevelsOfDetail([new MeshLevelOfDetail(0.3f, [1, 2, 3], [[0, 1, 2]])]);
        var level = mesh.LevelsOfDetail[0].Mesh!;

        Assert.Equal("skinned LOD1", level.Name);
        Assert.Equal([0, 1, 2], level.Triangles);
        Assert.Equal(mesh.Vertices[1..], level.Vertices);
        Assert.Equal(mesh.Normals[1..], level.Normals);
        Assert.Equal(mesh.Uv[1..], level.Uv);
        Assert.Equal(mesh.BoneIndices[1..], level.BoneIndices);
        Assert.Equal(mesh.BoneWeights[1..], level.BoneWeights);
        Assert.Null(level.Colors);

        // The mesh owns the meshes of its levels, so a level's mesh must not be used after the
        // full mesh is disposed.
        mesh.Dispose();
        Assert.True(level.IsDisposed);
    }

    /// <summary>
    /// The nine heights run from 1/2 down to 1/10, so only their number is wrong, and vertex 24 is
    /// one past the cube's last, 23. In the last case the level stays bound to the other mesh even
    /// though that mesh is disposed on return.
    /// </summary>
    public static TheoryData<string, Func<Mesh, MeshLevelOfDetail[]>> RefusedLevels => new()
    {
        { "not below the 0.5 of the level before it", _ => [new(0.5f, [0], [[]]), new(0.5f, [0], [[]])] },
        { "has 2 sub-meshes, mesh 'cube' 1", _ => [new(0.5f, [0, 1, 2], [[0, 1, 2], [2, 1, 0]])] },
        { "keeps vertex 24, which mesh 'cube' of 24 vertices does not have", _ => [new(0.5f, [0, 24], [[]])] },
        { "at most 8", _ => [.. Enumerable.Range(1, 9).Select(i => new MeshLevelOfDetail(1f / (i + 1), [0], [[]]))] },
        { "already belongs to another mesh (as 'other LOD1')", _ =>
            {
                using var other = PrimitiveMeshes.CreateCube(name: "other");
                var level = new MeshLevelOfDetail(0.5f, [0], [[]]);
                other.SetLevelsOfDetail([level]);
                return [level];
            }
        },
    };

    [Theory]
    [MemberData(nameof(RefusedLevels))]
    public void Levels_that_do_not_fit_the_mesh_are_refused_and_the_old_ones_stay(string reason, Func<Mesh, MeshLevelOfDetail[]> levels)
    {
        using var cube = CubeWithLevels();
        var before = cube.LevelsOfDetail.ToList();

        var error = Assert.Throws<ArgumentException>(() => cube.SetLevelsOfDetail(levels(cube)));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // The checks have to finish before the old levels are replaced or disposed, or a refused
        // call would leave the mesh without usable levels.
        Assert.Equal(before, cube.LevelsOfDetail);
        Assert.All(before, l => Assert.False(l.Mesh!.IsDisposed));
    }

    /// <summary>
    /// Both ends are excluded. NaN has its own case because ordered comparisons with it are false,
    /// so a test for "at or below 0, or at or above 1" would let it pass.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void A_level_is_for_a_fraction_of_the_view_between_0_and_1(float screenHeight)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshLevelOfDetail(screenHeight, [0], [[]]));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bias_that_is_not_above_0_is_refused_and_the_old_one_kept(float bias)
    {
        var quality = new QualityState { LodBias = 2f };

        Assert.Throws<ArgumentOutOfRangeException>(() => quality.LodBias = bias);
        Assert.Throws<ArgumentOutOfRangeException>(() => quality.MaximumLodLevel = -1);
        Assert.Equal((2f, 0), (quality.LodBias, quality.MaximumLodLevel));
    }
}
