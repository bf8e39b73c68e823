using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace TestSupport;

/// <summary>A certificate authority made at test time and a server certificate it issues for the loopback host.</summary>
public sealed class TestCertificates : IDisposable
{
    private TestCertificates(X509Certificate2 root, X509Certificate2 server)
    {
        Root = root;
        Server = server;
    }

    /// <summary>The authority's certificate, without its private key: what a client trusts.</summary>
    public X509Certificate2 Root { get; }

    /// <summary>The server certificate with its private key, for 127.0.0.1 and "localhost" unless another host was named.</summary>
    public X509Certificate2 Server { get; }

    /// <param name="serverHost">When set, the only name the server certificate holds (not the loopback address).</param>
    public static TestCertificates Create(string authorityName = "Loopback Test Mail CA", string? serverHost = null)
    {
        var now = DateTimeOffset.UtcNow;
        using var rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest($"CN={authorityName}", rootKey, HashAlgorithmName.SHA256);
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        rootRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(rootRequest.PublicKey, false));
        using var rootWithKey = rootRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(2));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest($"CN={serverHost ?? "localhost"}", serverKey, HashAlgorithmName.SHA256);
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        serverRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(rootWithKey, true, false));
        var names = new SubjectAlternativeNameBuilder();
        if (serverHost is null)
        {
            names.AddIpAddress(IPAddress.Loopback);
            names.AddDnsName("localhost");
        }
        else
        {
            names.AddDnsName(serverHost);
        }
        serverRequest.CertificateExtensions.Add(names.Build());
        using var issued = serverRequest.Create(rootWithKey, now.AddHours(-1), now.AddDays(1), RandomNumberGenerator.GetBytes(12));
        var server = issued.CopyWithPrivateKey(serverKey);
        return new TestCertificates(X509CertificateLoader.LoadCertificate(rootWithKey.RawData), server);
    }

    public void Dispose()
    {
        Root.Dispose();
        Server.Dispose();
    }
}
