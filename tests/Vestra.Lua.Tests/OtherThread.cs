namespace Vestra.Lua.Tests;

internal static class OtherThread
{
    /// <summary>Runs <paramref name="action"/> on a new thread and waits; rethrows what it threw.</summary>
    public static void Run(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("The other thread failed", failure);
        }
    }
}
