namespace Vestra.Engine.Web;

/// <summary>How a web request ended, or that it has not yet.</summary>
public enum HttpGetResult
{
    InProgress,

    /// <summary>A 2xx response whose whole body arrived within the deadline and the size limit.</summary>
    Success,

    /// <summary>No usable response: bad URL, connect or transfer failure, deadline, body over the limit, or aborted.</summary>
    NetworkError,

    /// <summary>A response arrived with a status of 300 or more; its body is not read.</summary>
    HttpError,
}
