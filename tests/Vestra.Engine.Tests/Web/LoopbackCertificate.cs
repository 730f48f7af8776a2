using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vestra.Engine.Web;

namespace Vestra.Engine.Tests.Web;

/// <summary>A throw-away certificate for 127.0.0.1, and a client that trusts exactly that one.</summary>
internal static class LoopbackCertificate
{
    public static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddMinutes(-5), now.AddHours(1));
    }

    /// <summary>The shared client's settings, with the certificate pinned instead of a trusted root.</summary>
    public static HttpClient ClientTrusting(X509Certificate2 certificate)
    {
        var pinned = certificate.GetCertHashString(HashAlgorithmName.SHA256);
        return SharedHttpClient.Create(handler => handler.SslOptions.RemoteCertificateValidationCallback =
            (_, presented, _, _) => presented is not null && presented.GetCertHashString(HashAlgorithmName.SHA256) == pinned);
    }
}
