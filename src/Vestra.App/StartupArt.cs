namespace Vestra.App;

/// <summary>The names of the start-up scene's generated images (the logo and the login background).</summary>
internal static class StartupArt
{
    public const string LogoName = "startup/logo";

    public const string LoginBackgroundName = "startup/login-bg";
}
