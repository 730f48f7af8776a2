using Vestra.Host;

namespace Vestra.Host.Tests.Host;

/// <summary>A reload the 2D engine library cannot do: one clear line, and the game runs on.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ReloadRefusalTests : IDisposable
{
    private readonly HostScene _scene = new(gameManager: false, logoAnimation: false);

    public void Dispose() => _scene.Dispose();

    private GfxPluginNox2DVestra Plugin => _scene.Plugin!;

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
        _scene.RunFrames(3);
        int updates = FakeNox2D.CountOf("ApplicationUpdate 0");
        Assert.True(updates > 0);

        Assert.False(Plugin.ReloadGame());
        Assert.False(Plugin.ReloadGame());
        _scene.RunFrames(2);

        Assert.Equal(1, _scene.CountLogged(GfxPluginNox2DVestra.ReloadUnsupportedLine));
        Assert.Equal(0, FakeNox2D.CountOf("ApplicationExit"));
        Assert.Equal(updates + 2, FakeNox2D.CountOf("ApplicationUpdate 0"));
        Assert.Equal(0, Plugin.ReloadCount);
    }
}
