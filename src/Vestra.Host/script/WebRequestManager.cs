namespace Vestra.Host.Script;

/// <summary>The HTTP requests the scripts have sent; pumped once per frame by the game manager.</summary>
public sealed class WebRequestManager
{
    /// <summary>Delivers the responses that have arrived since the last frame.</summary>
    public void CheckWebRequestJobs()
    {
    }
}
