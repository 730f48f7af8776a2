/*
 * Drives the engine through its static Vond entry points in the order a host would, with
 * TestSession supplying the archive, the data folder, the log and the frames. A full run goes
 * unpack, Start, wait for the worker, ApplicationInit, frames, ApplicationExit, Stop, and the
 * tests check what the stages answer and what they leave in the log or the draw list. Vond and
 * Nox2DEngine hold static state, so a test that needs two sessions disposes the first before it
 * makes the second.
 */
using Nox2D.Client;
using Nox2D.Resources;
using Nox2D.Tests.Support;
using Nox2D.Ui;

namespace Nox2D.Tests;

/// <summary>The entry points in the order the host calls them, frame by frame, on the sample game's archive.</summary>
public class HostSequenceTests
{
    [Fact]
    public void A_fresh_data_folder_unpacks_over_several_frames_and_a_later_start_skips_the_work()
    {
        // The root is made here rather than by a session so that both sessions share one data
        // folder, and so the test deletes it itself at the end.
        var root = TestSession.NewRoot();
        List<int> first;
        using (var session = TestSession.ForPackage(root: root))
        {
            first = session.UnpackToEnd();
            var game = Path.Combine(session.DataFolder, "game");
            Assert.True(File.Exists(Path.Combine(game, "main.lua")));
            Assert.True(File.Exists(Path.Combine(game, "images", "badge.png")));
            Assert.True(File.Exists(Path.Combine(game, ResourceUnpacker.VersionEntryName)));
            Assert.Empty(session.Errors);
        }

        Assert.True(first.Count >= 2, "the first start answered 100 at once");
        Assert.True(first[0] < 100);
        Assert.Equal(100, first[^1]);
        // Equality with the sorted copy holds only if the percentage never falls; equal neighbours
        // pass, as in 0, 40, 40, 100.
        Assert.Equal(first.OrderBy(p => p), first);

        using (var again = TestSession.ForPackage(root: root))
        {
            // A single call answers 100 because the version marker left by the first session is
            // found.
            Assert.Equal(100, Vond.ResetSfd());
            Assert.Contains(again.Log.Messages, m => m.StartsWith("Nox2D: resources are up to date", StringComparison.Ordinal));
        }

        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void The_host_order_runs_the_sample_game_once_the_host_surface_is_attached()
    {
        using var session = TestSession.ForPackage(args: new Dictionary<string, string> { ["quit_after"] = "3" });

        Assert.True(Vond.CheckGameHideLoadingBg());
        Assert.Equal(0, Vond.GetLuaState());
        Assert.Equal((int)RenderWorkerState.Waiting, Vond.RenderWorkerState());
        session.UnpackToEnd();

        Vond.Start();
        Assert.Equal(RenderWorkerState.Succeeded, session.WaitForWorker());
        // A second ApplicationInit must hand back the same handle, not build a second application.
        nint application = Vond.ApplicationInit();
        Assert.NotEqual(0, application);
        Assert.Equal(application, Vond.ApplicationInit());
        nint lua = Vond.GetLuaState();
        Assert.NotEqual(0, lua);

        // Updates before the host's binding layer attached run nothing of the game.
        for (int i = 0; i < 3; i++)
        {
            session.Frame();
        }

        Assert.DoesNotContain("main.lua running", session.Log.Messages);
        Assert.Equal(0, Nox2DEngine.DrawList!.Count);

        // What the host's binding layer does in effect, on the handle it fetched.
        Assert.False(KeraLua.Lua.FromIntPtr(lua).DoString("LuaHelper = {}"));
        session.Frame();
        Assert.Single(session.Log.Messages, "main.lua running");
        Assert.Contains(Nox2DEngine.DrawList!.Commands.ToArray(), c => c.Kind == DrawCommandKind.Text && c.Text == "星海旅人");

        session.Frame();
        session.Frame();
        // This is the third frame since LuaHelper appeared, which matches quit_after; the three
        // earlier updates did not count.
        Assert.Equal([0], session.QuitCodes);
        Assert.Equal(0, Nox2DEngine.ExitCode);
        Assert.Single(session.Log.Messages, "main.lua running");

        Vond.ApplicationExit();
        Vond.Stop();
        Assert.Equal(0, Vond.GetLuaState());
        Assert.Empty(session.Errors);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void CheckGameHideLoadingBg_answers_the_app_setting(bool setting, int expected)
    {
        using var session = TestSession.ForGameFolder(new Dictionary<string, string> { ["main.lua"] = "" }, hideLoadingBg: setting);
        Assert.Equal(expected, Vond.CheckGameHideLoadingBg() ? 1 : 0);
    }

    [Fact]
    public void The_render_event_before_any_start_draws_nothing_and_a_second_start_is_refused()
    {
        using var session = TestSession.ForMain(TestArchives.MinimalMain);
        var canvas = new RecordingUiCanvas();
        Nox2DEngine.Canvas = canvas;
        Vond.RenderEvent();
        Assert.Empty(canvas.Calls);

        // This small archive unpacks within one call. Start then answers 1 when it is accepted and
        // 0 when it is refused.
        Assert.Equal(100, Vond.ResetSfd());
        Assert.Equal(1, Vond.Start());
        Assert.Equal(0, Vond.Start());
        Assert.Contains(session.Log.Messages, m => m.Contains("already running", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_and_starting_again_gives_a_new_lua_state_that_runs_main_again()
    {
        using var session = TestSession.ForMain(TestArchives.MinimalMain);
        session.StartAndRunMain();
        Vond.ApplicationExit();
        Vond.Stop();

        session.StartAndRunMain();
        // The log belongs to the session and outlives Stop, so it holds one line from each of the
        // two runs.
        Assert.Equal(2, session.Log.Messages.Count(m => m == "main.lua running"));
    }
}
