/*
 * Checks what happens when a reload is asked for but cannot be done, either because the client has
 * not started or because the library lacks the restart entry points. HeldKeys feeds key states to
 * the runtime, LiveReload turns a press into a request, and ReloadGame answers false with a log
 * line. The tests count those lines and the recorded engine calls to see that the game keeps
 * running.
 */
using Vestra.Engine.Platform;
using Vestra.Host;

namespace Vestra.Host.Tests.Host;

/// <summary>A reload the 2D engine library cannot do: one clear line, and the game runs on.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ReloadRefusalTests : IDisposable
{
    private readonly HostScene _scene = new(gameManager: false, logoAnimation: false);

    public void Dispose() => _scene.Dispose();

    private GfxPluginNox2DVestra Plugin => _scene.Plugin!;

    // Keys held this frame; the runtime samples them at the start of each frame.
    private sealed class HeldKeys : IInputSource
    {
        public HashSet<KeyCode> Held { get; } = [];

        public void Sample(InputState state)
        {
            // Sets all four keys on every sample, the ones not held to false, so a key taken out
            // of Held counts as released.
            foreach (var key in new[] { KeyCode.F5, KeyCode.R, KeyCode.LeftControl, KeyCode.RightControl })
            {
                state.SetKey((int)key, Held.Contains(key));
            }
        }
    }

    [Theory]
    [InlineData(true, new[] { KeyCode.F5 })]
    [InlineData(true, new[] { KeyCode.LeftControl, KeyCode.R })]
    [InlineData(true, new[] { KeyCode.RightControl, KeyCode.R })]
    [InlineData(false, new[] { KeyCode.R })]
    [InlineData(false, new[] { KeyCode.LeftControl })]
    public void F5_and_Ctrl_R_ask_for_a_reload_once_per_press(bool reloads, KeyCode[] keys)
    {
        var held = new HeldKeys();
        _scene.Runtime.Input.Source = held;
        Plugin.SceneObject.AddComponent(new LiveReload { Keys = true });
        // One frame with no key down, so the next frame sees a fresh press.
        _scene.RunFrames();

        held.Held.UnionWith(keys);
        // The keys stay down for three frames but may ask only once. The client has not started,
        // so each request shows up as one ignored line.
        _scene.RunFrames(3);

        Assert.Equal(reloads ? 1 : 0, _scene.CountLogged("Reload ignored: the game has not started yet"));
    }

    [Fact]
    public void Before_the_game_client_starts_a_reload_is_ignored()
    {
        _scene.RunFrames();

        Assert.False(Plugin.ReloadGame());
        Assert.Equal(1, _scene.CountLogged("Reload ignored: the game has not started yet"));
    }

    [Fact]
    public void A_library_without_the_restart_entry_points_refuses_with_one_line_and_keeps_updating_the_game()
    {
        _scene.LogoCanvas.SetActive(false);
        // Unpacking ends in frame 1, the client starts in frame 2 and the first update comes in
        // frame 3.
        _scene.RunFrames(3);
        int updates = FakeNox2D.CountOf("ApplicationUpdate 0");
        Assert.True(updates > 0);

        Assert.False(Plugin.ReloadGame());
        // The second refusal checks that the line is not logged again.
        Assert.False(Plugin.ReloadGame());
        _scene.RunFrames(2);

        Assert.Equal(1, _scene.CountLogged(GfxPluginNox2DVestra.ReloadUnsupportedLine));
        Assert.Equal(0, FakeNox2D.CountOf("ApplicationExit"));
        // Exactly one update for each of the two frames after the refusals.
        Assert.Equal(updates + 2, FakeNox2D.CountOf("ApplicationUpdate 0"));
        Assert.Equal(0, Plugin.ReloadCount);
    }
}
