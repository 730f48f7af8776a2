/*
 * Runs the Lua calls that the sample game's scripts make on surface components, sprites and baked
 * pieces, and checks the results from both sides. A test builds scene objects in C#, hands them to
 * Lua as globals, and runs a script that fetches components by name and asserts on them. Where a
 * change must reach the engine, C# then reads the same component directly. The last test goes
 * further and loads the stage scripts from the game folder.
 */
using System.Text;
using Vestra.Engine.Bundles;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Sprites;
using Vestra.Engine.UI;
using Vestra.Host.Effects;
using Vestra.Host.Tests.Bundles;
using Vestra.LuaBindgen;

namespace Vestra.Host.Tests.Script;

/// <summary>
/// The names the sample game's scripts use for the surface components, sprites and baked pieces,
/// called from Lua as the scripts call them.
/// </summary>
public sealed class SurfaceScriptNamesTests : IDisposable
{
    /// <summary>
    /// Resolved from the repository root, so the tests do not depend on the working directory they
    /// are started in.
    /// </summary>
    private static readonly string s_stage = Path.Combine(Generator.FindRoot(), "game", "bundles", "stage");
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_surface_counts_the_copies_placed_from_positions_or_from_matrices()
    {
        var stones = new SceneObject("Stones");
        stones.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.CreateCube(name: "Stone");
        stones.AddComponent<MeshRenderer>();
        stones.AddComponent<SurfaceGpuInstance>();
        _f.Svr.SetValue("stones", stones);

        // The count follows the positions: three positions with a single rotation and an empty
        // third table still make 3 copies. The matrix call replaces those copies instead of adding
        // to them, hence 1 and not 4.
        _f.Run("""
            local s = stones:GetComponent("SurfaceGpuInstance")
            assert(s.CopyCount == 0)
            s:SetSurfaceUpdateInfo({ Vector3(1, 0, 0), Vector3(2, 0, 0), Vector3(3, 0, 0) }, { Quaternion.Euler(0, 90, 0) }, {})
            assert(s.CopyCount == 3)
            s:SetSurfaceUpdateMatrices({ Matrix4x4.TRS(Vector3(0, 1, 0), Quaternion.Euler(0, 0, 0), Vector3(1, 1, 1)) })
            assert(s.CopyCount == 1)
            """);
    }

    [Fact]
    public void Text_spacing_and_gradient_change_the_label_and_have_its_mesh_rebuilt()
    {
        var title = new SceneObject("Title");
        var label = title.AddComponent<TextLabel>();
        var spacing = title.AddComponent<TextSpacing>();
        var gradient = title.AddComponent<FontGradient>();
        _f.Svr.SetValue("title", title);

        // Applying the modifiers before each Lua change ties the IsMeshDirty check after it to
        // that change. The test relies on this call leaving the mesh clean, so keep the pairs
        // together.
        label.ApplyMeshModifiers(new VertexHelper());
        _f.Run("""
            local spacing = title:GetComponent("TextSpacing")
            spacing._textSpacing = 8
            assert(spacing._textSpacing == 8)
            """);
        Assert.Equal(8f, spacing._textSpacing);
        Assert.True(label.IsMeshDirty);

        label.ApplyMeshModifiers(new VertexHelper());
        _f.Run("title:GetComponent('FontGradient'):SetColors(Color(1, 0.5, 0, 1), Color(0, 0, 1, 1))");
        // The float channels are scaled to 0 to 255 and rounded: 0.5 gives 127.5, which becomes
        // 128, where cutting off the fraction would give 127.
        Assert.Equal((new Color32(255, 128, 0, 255), new Color32(0, 0, 255, 255)), (gradient.topColor, gradient.bottomColor));
        Assert.True(label.IsMeshDirty);

        label.ApplyMeshModifiers(new VertexHelper());
        // Assigns through the property instead of SetColors, and with a Color32, so the bytes have
        // to arrive unscaled and this path must mark the mesh as well.
        _f.Run("title:GetComponent('FontGradient').bottomColor = Color32(10, 20, 30, 255)");
        Assert.Equal(new Color32(10, 20, 30, 255), gradient.bottomColor);
        Assert.True(label.IsMeshDirty);
    }

    [Fact]
    public void A_flip_book_takes_its_frames_from_an_atlas_loaded_from_a_bundle_and_plays_them()
    {
        var writer = new AssetBundleWriter("sprites");
        // The atlas names its texture by this entry name, so the two strings must stay the same.
        writer.Add("sheet.png", AssetKind.Texture, TestImages.Png3x2());
        // The two sprites lie side by side: a covers column 0 and b covers columns 1 and 2, which
        // together use a sheet 3 pixels wide and 2 high.
        writer.Add("star.atlas", AssetKind.Data, Encoding.UTF8.GetBytes("""
            { "texture": "sheet.png", "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 1, "h": 2 }, { "name": "b", "x": 1, "y": 0, "w": 2, "h": 2 } ] }
            """), SpriteAtlas.TypeName);
        Assert.True(AssetBundle.TryOpenFromBytes(writer.ToArray(), out var bundle, out var error), error);
        // Keeps the bundle open until the test ends, since the atlas is loaded from it inside the
        // script.
        using var _ = bundle;
        var flip = new SceneObject("Flipbook");
        var renderer = flip.AddComponent<SpriteRenderer>();
        var book = flip.AddComponent<SpriteFrameAnimation>();
        _f.Svr.SetValue("bundle", bundle);
        _f.Svr.SetValue("flip", flip);

        // The length is 2 frames at 4 per second, so 0.5 seconds, and it is read before the speed
        // is doubled. Frames count from 0, so SetSpriteFrame(1) shows b. The closing pcall must
        // fail, as bPlaying can be read but not assigned from Lua.
        _f.Run("""
            local atlas = SpriteAtlas.Load(bundle, "star.atlas")
            assert(atlas.Count == 2 and atlas.Name == "star.atlas" and atlas:GetSprite("b").Name == "b")
            local book = flip:GetComponent("SpriteFrameAnimation")
            assert(book:SetFrames(atlas) == nil and book.FrameCount == 2)
            book.FPS = 4
            book.bLoop = true
            assert(book.FPS == 4 and book.bLoop)
            book:Play(true)
            assert(book.bPlaying and book.nCurFrame == 0 and book:GetLength() == 0.5)
            book:SetSpeed(2)
            assert(book:GetSpeed() == 2)
            book:Pause()
            assert(not book.bPlaying)
            book:Resume()
            book:SetSpriteFrame(1)
            assert(not pcall(function() book.bPlaying = false end), "only Play, Pause, Resume and Stop change whether it plays")
            """);
        Assert.Equal("b", renderer.Sprite?.Name);
        // Still true after the script's refused assignment of false, and because Resume undid the
        // Pause.
        Assert.True(book.bPlaying);

        _f.Run("flip:GetComponent('SpriteFrameAnimation'):Stop()");
        Assert.False(book.bPlaying);
        // Stop also goes back to the first frame, so the renderer shows a again instead of staying
        // on b.
        Assert.Equal("a", renderer.Sprite?.Name);
    }

    [Fact]
    public void The_helper_components_answer_by_their_names()
    {
        var stage = new SceneObject("Helpers");
        stage.AddComponent<MovingTexture>();
        // Set here and read in the script, which shows that Lua sees the component's own field
        // value and not a default.
        stage.AddComponent<CameraAdjust>().fOrginFieldOfView = 40f;
        stage.AddComponent<ActorCanvasController>();
        stage.AddComponent<GaneEventSystem>();
        stage.AddComponent<ShowFPS_OnGUI>();
        _f.Svr.SetValue("helpers", stage);

        // 0.25 has an exact binary form, so the equality holds after the trip through the
        // component; a value such as 0.1 could come back slightly different from a float. The
        // m_FPS counter is expected to be 0 because the test runs no frame.
        _f.Run("""
            local moving = helpers:GetComponent("MovingTexture")
            moving.fSpeed = 0.25
            assert(moving.fSpeed == 0.25)
            assert(helpers:GetComponent("CameraAdjust").fOrginFieldOfView == 40)
            assert(helpers:GetComponent("ActorCanvasController") ~= nil and helpers:GetComponent("GaneEventSystem") ~= nil)
            local fps = helpers:GetComponent("ShowFPS_OnGUI")
            assert(fps.m_FPS == 0 and type(fps.Text) == "string")
            fps.Enabled = false
            """);
    }

    [Fact]
    public void The_sample_stages_are_built_from_Lua()
    {
        // The script receives the contents of both JSON files as strings, so the piece is built
        // without Lua opening a file.
        _f.Svr.SetValue("description", File.ReadAllText(Path.Combine(s_stage, "arch.piece.json")));
        _f.Svr.SetValue("records", File.ReadAllText(Path.Combine(s_stage, "arch.lightmap.json")));
        // One pixel is enough, because the test checks only that the piece has children and not
        // how it is lit.
        _f.Svr.SetValue("lightmap", new Texture2D("arch_lightmap0", 1, 1));

        // The script puts this folder at the front of package.path, so require("surface_stage")
        // looks for surface_stage.lua there before the default places.
        _f.Svr.SetValue("game", Path.Combine(Generator.FindRoot(), "game"));

        // The texture and the mesh are fetched before the stages are destroyed, because afterwards
        // there would be no object to find them through. DestroyImmediate matters as well: no
        // frame runs here that could carry out a delayed destruction before IsDisposed is read.
        _f.Run("""
            local piece = ScenePiece.Build(description, records, lightmap)
            assert(piece.ChildCount > 0)
            package.path = game .. "/?.lua;" .. package.path
            local surfaces = require("surface_stage").create()
            assert(surfaces.Name == "SurfaceStage" and surfaces:Find("Flipbook"):GetComponent("SpriteFrameAnimation").FrameCount == 8)
            local lighting = require("lighting_stage").create()
            assert(lighting:Find("Hero").Layer == 15 and lighting:Find("Rain/Curtain2") ~= nil and not lighting:Find("Rain").ActiveSelf)
            -- What a stage made goes with it.
            local stream = surfaces:Find("Stream"):GetComponent("MeshRenderer").SharedMaterial.MainTexture
            local curtain = lighting:Find("Rain/Curtain0"):GetComponent("MeshFilter").SharedMesh
            surfaces:DestroyImmediate()
            lighting:DestroyImmediate()
            assert(stream.IsDisposed and curtain.IsDisposed)
            """);
    }
}
