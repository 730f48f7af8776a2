namespace Vestra.Engine.Platform;

/// <summary>The app's persistent data folder: per user, or where the command line says.</summary>
public static class DataFolder
{
    /// <summary>XDG_DATA_HOME/vestra, else ~/.local/share/vestra (the platform's own folder elsewhere).</summary>
    public static string DefaultPath
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, "vestra");
            }

            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(local))
            {
                local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }

            return Path.Combine(local, "vestra");
        }
    }

    /// <summary>Makes sure the folder exists and returns its full path.</summary>
    public static string Prepare(string? overridePath)
    {
        var path = Path.GetFullPath(string.IsNullOrEmpty(overridePath) ? DefaultPath : overridePath);
        Directory.CreateDirectory(path);
        return path;
    }
}
