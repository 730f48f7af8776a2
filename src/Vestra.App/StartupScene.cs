using System.Numerics;
using Nox2D;
using Nox2D.Exports;
using Nox2D.Ui;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Text;
using Vestra.Engine.UI;
using Vestra.Host;
using Vestra.Host.ModelView;

namespace Vestra.App;

/// <summary>
/// Builds the start-up scene: the loading text, the logo canvas with its animation, the login
/// background, the main camera, and the two persistent roots that host the game (the game manager and
/// the 2D engine's plug-in host). Order matters: the plug-in host looks up "LoadingCanvas/Text" when
/// it is created, so it comes last.
/// </summary>
internal static class StartupScene
{
    /// <summary>Builds the scene; dispose the result before the runtime (it holds the 2D engine's canvas).</summary>
    public static IDisposable Compose(EngineRuntime runtime, AppOptions options, GameManagerOptions? managerOptions = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);

        Nox2DEngine.Configure(new Nox2DSettings
        {
            DataFolder = runtime.DataPath,
            GameFolder = options.GameFolder,
            Args = options.Settings,
            HideLoadingBg = !options.SkipLogo,
            PreludeFramesInTracebacks = options.Verbose,
            Quit = runtime.RequestQuit,
        });
        Nox2DLibrary.ExportResolver = Nox2DExports.GetExport;
        var canvas = new EngineUiCanvas(runtime.Renderer.Screen);
        Nox2DEngine.Canvas = canvas;

        // The host's own UI (loading text, logo, login background) is drawn by one renderer in the GUI pass.
        var ui = Root("UiScreenRenderer").AddComponent<UiScreenRenderer>();
        ui.SceneObject.KeepAcrossSceneLoads = true;
        ui.SceneObject.AddComponent(new StartupArtLoader(ui.Textures, runtime.Screen.Width, runtime.Screen.Height));

        var loadingCanvas = Root("LoadingCanvas");
        loadingCanvas.AddComponent(new Canvas { SortingOrder = 20 });
        var text = Child(loadingCanvas, "Text");
        text.AddComponent(new RectTransform { AnchoredPosition = new Vector2(0, -300), SizeDelta = new Vector2(1200, 60) });
        text.AddComponent(new TextLabel { FontSize = 28, Color = Color.White, Alignment = TextAnchor.MiddleCenter });

        var sceneNode = Root("SceneNode");
        sceneNode.AddComponent(new Canvas { SortingOrder = 0 });
        var loginBg = Child(sceneNode, "LoginBg");
        loginBg.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        loginBg.AddComponent(new RawImage { TexturePath = StartupArt.LoginBackgroundName });
        loginBg.SetActive(false);

        var logoCanvas = Root("LoadingLogoCanvas");
        logoCanvas.AddComponent(new Canvas { SortingOrder = 10 });
        logoCanvas.AddComponent(new CanvasGroup());
        var logoHolder = Child(logoCanvas, "GameObject");
        var backdrop = Child(logoHolder, "Backdrop");
        backdrop.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        backdrop.AddComponent(new Image { Color = new Color(0.04f, 0.05f, 0.10f, 1f) });
        var logo = Child(logoHolder, "imgLogo");
        logo.AddComponent(new RectTransform { SizeDelta = new Vector2(720, 375) });
        logo.AddComponent(new RawImage { TexturePath = StartupArt.LogoName });
        logo.SetActive(false);

        var camera = Root("Main Camera");
        // Model views keep their models on their own layer; the main camera must not see them at the origin.
        camera.AddComponent(new Camera { CullingMask = ~(1 << K3DModelTemplates.ModelLayer) });

        logoCanvas.AddComponent(new GameLogoAnimation { CameraBackgroundSetter = static (camera, color) => camera.BackgroundColor = color });

        var manager = Root("GameManager");
        var gameManager = new GameManager { Options = managerOptions ?? new GameManagerOptions() };
        gameManager.abManager.Built = GameBundles.Start(runtime, options.GameFolder);
        manager.AddComponent(gameManager);

        var plugin = Root("GfxPluginNox2DVestra");
        plugin.AddComponent(new GfxPluginNox2DVestra());
        plugin.AddComponent(new LiveReload { Watch = options.Watch || !options.Headless, Keys = !options.Headless });
        return canvas;
    }

    private static SceneObject Root(string name) => new(name);

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPose: false);
        return child;
    }
}
