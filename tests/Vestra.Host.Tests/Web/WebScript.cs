using Vestra.Engine.Web;
using Vestra.Host.Tests.Facade;

namespace Vestra.Host.Tests.Web;

/// <summary>
/// An attached game whose Lua side fetches through "LuaHelper" and writes down every callback in the
/// global list "got": "TAG ok N [BODY]" (N the number of arguments) or "TAG fail N STATUS", and each
/// failure's reason in the global table "why", by tag.
/// </summary>
internal sealed class WebScript : IDisposable
{
    /// <summary>
    /// Short, so that a stalled body runs into it well inside the poll bound, yet long enough that a
    /// loopback answer on a loaded machine is not taken for a timeout (the reason a failure gets says which).
    /// </summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(5);

    public WebScript()
    {
        Game = new AttachedGame();
        Manager.wrqManager.Options = new HttpGetOptions { Deadline = Deadline };
        Game.Run("""
            got, why = {}, {}
            function Callbacks(tag)
                return function(...) got[#got + 1] = tag .. ' ok ' .. select('#', ...) .. ' [' .. tostring((...)) .. ']' end,
                       function(...)
                           got[#got + 1] = tag .. ' fail ' .. select('#', ...) .. ' ' .. tostring((...))
                           why[tag] = select(2, ...)
                       end
            end
            function Fetch(tag, url)
                local ok, fail = Callbacks(tag)
                LuaHelper.SendGetVestraWebRequest(url, ok, fail)
            end
            """);
    }

    public AttachedGame Game { get; }

    public GameManager Manager => Game.Manager;

    public string[] Got => ((object?[]?)Game.Svr.GetValue("got") ?? []).Cast<string>().ToArray();

    /// <summary>The reason the failure callback of <paramref name="tag"/> was given.</summary>
    public string? Why(string tag) => Game.Svr.GetValue("why." + tag) as string;

    public void Fetch(string tag, string url) => Game.Call("Fetch", tag, url);

    /// <summary>Runs frames until <paramref name="count"/> callbacks have been called, then a few more to catch any repeat.</summary>
    public string[] PumpUntilGot(int count)
    {
        Game.PumpUntil(() => Got.Length >= count, count + " callbacks");
        for (int i = 0; i < 10; i++)
        {
            Game.Scene.RunFrames();
            Thread.Sleep(5);
        }

        return Got;
    }

    public int FailureLines(string url) => Game.Scene.Logged.Messages.Count(m => m.StartsWith("WebRequest failed: " + url + " ", StringComparison.Ordinal));

    public void Dispose() => Game.Dispose();
}
