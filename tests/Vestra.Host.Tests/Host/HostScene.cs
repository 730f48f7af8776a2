/*
 * Builds the start-up scene the host tests share: a headless runtime over a temporary folder, the
 * loading, logo and login objects and, as the flags ask, the logo animation, game manager and
 * plug-in host. The fake engine and the log capture are in place before any component is added, so
 * calls and log lines made on creation are recorded too. Tests then advance time with RunFrames
 * and read Logged, ScreenSizesApplied and the exposed objects. Each scene has to be disposed,
 * which also deletes its folder.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Platform.Java;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.UI;
using Vestra.Host;

namespace Vestra.Host.Tests.Host;

/// <summary>
/// The start-up scene as the app composes it, headless, over a fresh data folder, with the 2D engine
/// replaced by <see cref="FakeNox2D"/> and the host's process-wide state reset.
/// </summary>
internal sealed class HostScene : IDisposable
{
    private readonly LogCapture _logCapture;

    /// <summary>
    /// Left null, nativeEngine follows plugin; true installs the fake engine without adding the
    /// plug-in host, and false leaves the fake's current script alone.
    /// </summary>
    public HostScene(int width = 1280, int height = 720, bool gameManager = true, bool logoAnimation = true, bool plugin = true, bool? nativeEngine = null)
    {
        // The stand-in's script is the process's: only a scene that talks to the 2D engine takes it over.
        if (nativeEngine ?? plugin)
        {
            FakeNox2D.Install();
        }

        DataFolder = Directory.CreateTempSubdirectory("vestra-host-").FullName;
        Runtime = new EngineRuntime(new EngineOptions { DataFolder = DataFolder, ScreenWidth = width, ScreenHeight = height });
        _logCapture = LogCapture.Start(Logged);
        // The list and the log sink are set by property initialisers, which run before this body,
        // so both can be used here.
        Runtime.Activity.ScreenSizeApplied = ScreenSizesApplied.Add;

        var loadingCanvas = new SceneObject("LoadingCanvas");
        loadingCanvas.AddComponent<Canvas>();
        LoadingText = new SceneObject("Text");
        LoadingText.SetParent(loadingCanvas, keepWorldPose: false);
        LoadingText.AddComponent<RectTransform>();
        LoadingLabel = LoadingText.AddComponent<TextLabel>();

        LogoCanvas = new SceneObject("LoadingLogoCanvas");
        LogoCanvas.AddComponent<Canvas>();
        LogoGroup = LogoCanvas.AddComponent<CanvasGroup>();
        var logoHolder = new SceneObject("GameObject");
        logoHolder.SetParent(LogoCanvas, keepWorldPose: false);
        Logo = new SceneObject("imgLogo");
        Logo.SetParent(logoHolder, keepWorldPose: false);
        Logo.AddComponent<RectTransform>();
        Logo.AddComponent<Image>().TexturePath = "logo.png";
        Logo.SetActive(false);

        var sceneNode = new SceneObject("SceneNode");
        LoginBg = new SceneObject("LoginBg");
        LoginBg.SetParent(sceneNode, keepWorldPose: false);
        LoginBg.AddComponent<Image>().TexturePath = "login.png";
        LoginBg.SetActive(false);

        MainCamera = new SceneObject("Main Camera").AddComponent<Camera>();

        if (logoAnimation)
        {
            LogoAnimation = LogoCanvas.AddComponent<GameLogoAnimation>();
        }

        if (gameManager)
        {
            // Both delegates throw, so a test that hands over a Lua state has to replace Options
            // first or the attach fails.
            Manager = new SceneObject("GameManager").AddComponent<GameManager>();
            Manager.Options = new GameManagerOptions
            {
                CreateServer = _ => throw new InvalidOperationException("This test attaches no Lua binding server."),
                InitServer = (_, _) => throw new InvalidOperationException("This test attaches no Lua binding server."),
            };
        }

        if (plugin)
        {
            // Comes after the canvases because the component takes up the loading text and hides
            // it as soon as it is created.
            Plugin = new SceneObject("GfxPluginNox2DVestra").AddComponent<GfxPluginNox2DVestra>();
        }
    }

    public EngineRuntime Runtime { get; }

    public string DataFolder { get; }

    public MemoryLogSink Logged { get; } = new();

    public List<VestraScreenSize> ScreenSizesApplied { get; } = [];

    public SceneObject LoadingText { get; }

    public TextLabel LoadingLabel { get; }

    public SceneObject LogoCanvas { get; }

    public CanvasGroup LogoGroup { get; }

    public SceneObject Logo { get; }

    public SceneObject LoginBg { get; }

    public Camera MainCamera { get; }

    public GameLogoAnimation? LogoAnimation { get; }

    public GameManager? Manager { get; }

    public GfxPluginNox2DVestra? Plugin { get; }

    public long Frame => Runtime.Time.FrameCount;

    /// <summary>
    /// Runs the frames on the calling thread, one after another, so their effects can be asserted
    /// as soon as this returns.
    /// </summary>
    public void RunFrames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.RunFrame();
        }
    }

    /// <summary>
    /// Counts whole-line matches only; a longer line that contains the text is not counted.
    /// </summary>
    public int CountLogged(string line) => Logged.Messages.Count(m => m == line);

    public void Dispose()
    {
        _logCapture.Dispose();
        Runtime.Dispose();
        // The folder goes after the runtime that works in it. An IOException, such as from a file
        // still in use, leaves the folder behind without failing the test.
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
