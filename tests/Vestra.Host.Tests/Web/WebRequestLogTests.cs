namespace Vestra.Host.Tests.Web;

/// <summary>What the tracker's log lines keep of the URLs that scripts hand it.</summary>
public sealed class WebRequestLogTests : IDisposable
{
    private readonly WebScript _web = new();

    public void Dispose() => _web.Dispose();

    [Fact]
    public void A_failed_megabyte_url_is_logged_in_one_short_line_with_its_length()
    {
        // Refused before any connection is made, so no server is needed.
        _web.Game.Run("Fetch('huge', 'ftp://127.0.0.1/' .. string.rep('a', 1048576))");

        Assert.Equal(["huge fail 2 0"], _web.PumpUntilGot(1));
        var line = Assert.Single(_web.Game.Scene.Logged.Messages, m => m.StartsWith("WebRequest failed: ", StringComparison.Ordinal));
        Assert.InRange(line.Length, 1, 1000);
        Assert.Contains("[1048592 chars]", line, StringComparison.Ordinal);
    }
}
