namespace Vestra.Engine.Web;

/// <summary>Sees each network request as it is made, before anything is sent (session recording and replay).</summary>
public interface IHttpSessionTap
{
    /// <summary>True when the tap answers <paramref name="request"/> itself and nothing may be sent.</summary>
    bool Intercept(HttpGetRequest request);
}
