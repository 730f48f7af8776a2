/*
 * Runs a Lua game that misuses the engine through the real app, once headless and once in a
 * window, and reads the results from the run's log. Both tests go through Check, which writes the
 * script to a temporary folder, runs the app for 30 frames and looks for the exact refusals
 * expected. The script catches each error in its own try function and prints it, so a refusal
 * reaches the log as a line starting with "hostile".
 */
namespace Vestra.App.Tests;

/// <summary>
/// A game that hands the engine what it cannot use, in a window and headless: each refusal is a Lua
/// error the game can catch, an object whose data goes bad is skipped, and the run ends as planned.
/// </summary>
public sealed class HostileScriptTests : IDisposable
{
    private const string Game = """
        local cam = SceneObject("Cam")
        cam:AddComponent(Camera())
        cam.Position = Vector3(0, 0, -5)
        local function try(what, f)
            local ok, err = pcall(f)
            print("hostile " .. what .. ": " .. (ok and "accepted" or err))
        end

        local mesh = Mesh("bad")
        mesh.Vertices = { Vector3(0, 0, 0), Vector3(1, 0, 0), Vector3(0, 1, 0) }
        mesh.Normals = { Vector3(0, 0, -1), Vector3(0, 0, -1), Vector3(0, 0, -1) }
        try("triangles", function() mesh.Triangles = { 0, 1, 99999 } end)
        mesh.Triangles = { 0, 1, 2 }
        -- More vertices than normals: the mesh cannot be drawn until its normals are set again.
        mesh.Vertices = { Vector3(0, 0, 0), Vector3(1, 0, 0), Vector3(0, 1, 0), Vector3(1, 1, 0) }
        local bad = SceneObject("BadMesh")
        local filter = MeshFilter()
        bad:AddComponent(filter)
        filter.SharedMesh = mesh
        local renderer = MeshRenderer()
        bad:AddComponent(renderer)
        renderer.SharedMaterial = Material(Shader.Find("Vestra/Unlit"))

        local doomed = SceneObject("Doomed")
        local holder = MeshFilter()
        doomed:AddComponent(holder)
        holder:StartFrameTask(function()
            coroutine.yield(nil)
            try("host", function() SceneObject.Find("GfxPluginNox2DVestra"):DestroyImmediate() end)
            doomed:DestroyImmediate()
            coroutine.yield(nil)
            print("hostile task still runs")
        end)

        local n = 0
        Nox2D.OnUpdate(function()
            n = n + 1
            if n == 3 then
                try("resolution", function() Screen.SetResolution(16385, 16, false) end)
                try("sphere", function() PrimitiveMeshes.CreateSphere(1, 1000000, 100) end)
            end
            if n == 25 then print("hostile frame 25") end
        end)
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("vestra-hostile-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Headless_the_run_survives_a_game_that_hands_the_engine_bad_data() => Check(headless: true);

    [AppWindowFact]
    public void In_a_window_the_run_survives_a_game_that_hands_the_engine_bad_data() => Check(headless: false);

    private void Check(bool headless)
    {
        var game = Path.Combine(_root, "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "main.lua"), Game);
        var logPath = Path.Combine(_root, "run.log");
        string[] args = ["--skip-logo", "--frames", "30", "--game", game, "--data", Path.Combine(_root, "data"), "--log", logPath];

        var (code, output) = headless
            ? Output(AppProcess.Run(["--headless", "--fast", .. args]))
            : AppWindowRun.Run(args);

        Assert.True(code == 0, output);
        var log = new FrameLog(logPath);
        log.First("hostile triangles: main.lua:12: Mesh.Triangles: index 99999 (element 3) is not a vertex of mesh 'bad'");
        log.First("hostile resolution: main.lua:39: Screen.SetResolution: the game cannot render at 16385x16");
        log.First("hostile host: main.lua:29: SceneObject.DestroyImmediate: 'GfxPluginNox2DVestra' is the host of the game's Lua, and a script cannot destroy it");
        log.First("hostile sphere: main.lua:40: PrimitiveMeshes.CreateSphere: 1000000 segments and 100 rings do not make a sphere");
        // The object keeps its bad mesh until the run ends, so a count of exactly one also shows
        // that the message is not repeated every frame.
        Assert.Equal(1, log.Count("[error] MeshRenderer on 'BadMesh' is not drawn: Mesh 'bad' has 4 vertices but 3 Normals."));
        // The task destroys its own object and then yields; a count of zero shows that it was not
        // resumed after that.
        Assert.Equal(0, log.Count("hostile task still runs"));
        // The resolution and sphere calls fail at update 3, so reaching update 25 shows that the
        // update callback outlives them.
        log.First("hostile frame 25");
        log.First("Vestra stopping after 30 frames with exit code 0");
    }

    /// <summary>
    /// Joins the error text to the output, so that both kinds of run give the same pair and a
    /// failed exit code is reported with both.
    /// </summary>
    private static (int Code, string Output) Output((int Code, string Output, string Errors) run) => (run.Code, run.Output + run.Errors);
}
