using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Tween;
using Vestra.Engine.UI;

namespace Vestra.Host;

/// <summary>
/// The logo canvas ("LoadingLogoCanvas"). On its first update it either plays the logo's fade in, hold
/// and fade out, reveals the login background and then deactivates its canvas, or deactivates it at
/// once. Either way it allows the game manager's first resolution fix; the canvas going inactive is what
/// lets the plug-in host start the 2D engine's game client.
/// </summary>
public sealed unsafe class GameLogoAnimation : Component
{
    public const string PluginLibraryName = Nox2DLibrary.LibraryName;
    public const string GameLibraryName = Nox2DLibrary.LibraryName;

    /// <summary>The layout the logo is made to cover.</summary>
    public const float ReferenceWidth = 1440f;

    public const float ReferenceHeight = 750f;

    private static readonly NativeEntryPoint s_checkGameHideLoadingBg = new(nameof(CheckGameHideLoadingBg));

    /// <summary>1 once the first update has run; then the component does nothing more.</summary>
    public int _gameLogoAnimation;

    /// <summary>
    /// Sets a camera's background colour; the logo turns the main camera's background opaque black when it
    /// reveals the login background. Set by the app to the rendering back end's camera setting.
    /// </summary>
    public Action<Camera, Color>? CameraBackgroundSetter { get; set; }

    /// <summary>True: play the logo sequence; false: skip the logo at once.</summary>
    public static bool CheckGameHideLoadingBg() => ((delegate* unmanaged[Cdecl]<int>)s_checkGameHideLoadingBg.Address)() != 0;

    /// <summary>The logo's uniform scale on a screen of this size: the larger of the two ratios to the reference layout.</summary>
    public static float LogoScale(int screenWidth, int screenHeight) => Math.Max(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);

    protected override void OnFrame()
    {
        if (_gameLogoAnimation != 0)
        {
            return;
        }

        if (!CheckGameHideLoadingBg())
        {
            HostContext.For(Runtime).GameManager!.boResolutionStart = true;
            Log.Detail("CheckGameHideLoadingBg false");
            SceneObject.SetActive(false);
        }
        else
        {
            PlaySequence();
        }

        _gameLogoAnimation = 1;
    }

    private void PlaySequence()
    {
        var scene = SceneObject.Scene;
        var loginBg = scene.FindByPath("SceneNode")!.Find("LoginBg")!;
        var screen = Runtime.Screen;
        float scale = LogoScale(screen.Width, screen.Height);
        scene.FindByPath("LoadingLogoCanvas/GameObject/imgLogo")!.LocalScale = new Vector3(scale, scale, scale);
        var group = GetComponent<CanvasGroup>()!;
        group.Alpha = 0f;

        new Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() => HostContext.For(Runtime).GameManager!.SetResolutionStart())
            .AppendInterval(0.1f)
            .AppendCallback(() => SceneObject.Find("GameObject/imgLogo")!.SetActive(true))
            .Append(group.Fade(1f, 0.5f))
            .Append(group.Fade(1f, 1f))
            .AppendCallback(() =>
            {
                var camera = scene.FindByName("Main Camera")!.GetComponent<Camera>()!;
                CameraBackgroundSetter?.Invoke(camera, Color.Black);
                loginBg.SetActive(true);
            })
            .Append(group.Fade(0f, 0.5f))
            .AppendCallback(() => SceneObject.SetActive(false))
            .Play();
    }
}
