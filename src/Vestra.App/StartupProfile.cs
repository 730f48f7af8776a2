using System.Runtime;

namespace Vestra.App;

/// <summary>
/// The runtime's record of the code a start runs, kept in the data folder: from the second start on, that
/// code is compiled and loaded on a spare core ahead of the main thread, which then finds it ready while
/// it opens the window and runs the first frame. A window start and a headless one run different code,
/// so each has its own record.
/// </summary>
internal static class StartupProfile
{
    private static int s_saved;

    public static string FileName(bool headless) => headless ? "start-headless.jitprofile" : "start-window.jitprofile";

    /// <summary>Plays the last start's record back and records this one.</summary>
    public static void Begin(string dataFolder, bool headless)
    {
        // A folder it cannot write to, or a record from another build, only costs the head start.
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName(headless));
    }

    /// <summary>
    /// Ends the record and writes it, once, off the calling thread: called when the game has started, so
    /// that the record is of the start alone and is kept even by a run that is killed later.
    /// </summary>
    public static void Save()
    {
        if (Interlocked.Exchange(ref s_saved, 1) == 0)
        {
            _ = Task.Run(static () => ProfileOptimization.StartProfile(null));
        }
    }
}
