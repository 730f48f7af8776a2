/*
 * Checks how a scene finds objects by path, by name and by active state, on a small tree with two
 * roots. The constructor builds that tree in its own engine. xunit makes a new instance of the
 * class for each test and disposes it afterwards, so a test can deactivate or destroy objects
 * without affecting the others.
 */
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Scene;

public sealed class LookupTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly SceneObject _logoCanvas;
    private readonly SceneObject _logo;
    private readonly SceneObject _text;

    public LookupTests()
    {
        var loadingCanvas = _engine.Object("LoadingCanvas");
        _text = _engine.Object("Text", loadingCanvas);
        _logoCanvas = _engine.Object("LoadingLogoCanvas");
        _logo = _engine.Object("imgLogo", _engine.Object("GameObject", _logoCanvas));
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("LoadingCanvas/Text", "LoadingCanvas/Text")]
    [InlineData("LoadingLogoCanvas/GameObject/imgLogo", "LoadingLogoCanvas/GameObject/imgLogo")]
    [InlineData("LoadingLogoCanvas", "LoadingLogoCanvas")]
    [InlineData("LoadingCanvas/Missing", null)]
    [InlineData("Text", null)]
    [InlineData("GameObject/imgLogo", null)]
    public void Paths_from_the_roots_start_at_a_root(string path, string? expected) =>
        Assert.Equal(expected, _engine.Scene.FindByPath(path)?.Path);

    [Fact]
    public void A_relative_path_and_the_full_path_name_the_same_object()
    {
        // Find starts below the object it is called on, so the path leaves out LoadingLogoCanvas.
        // The bare name gives null because imgLogo sits two levels down and the GameObject step
        // cannot be skipped.
        Assert.Same(_logo, _logoCanvas.Find("GameObject/imgLogo"));
        Assert.Same(_logo, _engine.Scene.FindByPath("LoadingLogoCanvas/GameObject/imgLogo"));
        Assert.Null(_logoCanvas.Find("imgLogo"));
    }

    [Fact]
    public void A_path_tries_every_root_of_that_name()
    {
        // Deep exists only under the second root, so the search has to go on after the first
        // LoadingCanvas turns out to lack that child.
        var second = _engine.Object("LoadingCanvas");
        var deep = _engine.Object("Deep", second);

        Assert.Same(_text, _engine.Scene.FindByPath("LoadingCanvas/Text"));
        Assert.Same(deep, _engine.Scene.FindByPath("LoadingCanvas/Deep"));
    }

    [Fact]
    public void Paths_and_names_find_inactive_objects_but_find_active_does_not()
    {
        _text.SetActive(false);
        _logoCanvas.SetActive(false);

        Assert.Same(_text, _engine.Scene.FindByPath("LoadingCanvas/Text"));
        Assert.Same(_logo, _engine.Scene.FindByName("imgLogo"));
        Assert.Null(_engine.Scene.FindActive("Text"));
        Assert.Null(_engine.Scene.FindActive("LoadingLogoCanvas"));
        // The logo's own flag was not changed; it counts as inactive because its root is.
        Assert.Null(_engine.Scene.FindActive("imgLogo"));
        Assert.Null(_engine.Scene.FindActive("LoadingCanvas/Text"));
    }

    [Fact]
    public void Find_active_skips_an_inactive_object_for_an_active_one_of_the_same_name()
    {
        var activeText = _engine.Object("Text");
        _text.SetActive(false);

        Assert.Same(activeText, _engine.Scene.FindActive("Text"));
        // FindByName ignores the active state, so it still gives the nested _text and not the
        // active root.
        Assert.Same(_text, _engine.Scene.FindByName("Text"));
    }

    [Fact]
    public void Destroyed_objects_are_not_found()
    {
        // Destroying the root takes its descendants with it at once, without a frame having to
        // run.
        _logoCanvas.DestroyImmediate();

        Assert.Null(_engine.Scene.FindByName("imgLogo"));
        Assert.Null(_engine.Scene.FindByPath("LoadingLogoCanvas"));
        Assert.Null(_engine.Scene.FindActive("LoadingLogoCanvas"));
    }
}
