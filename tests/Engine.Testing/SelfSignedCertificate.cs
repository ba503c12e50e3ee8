using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Testing;

/// <summary>
/// A server certificate for 127.0.0.1 and "localhost" that signs itself, written as PEM files: a
/// process trusts it as it would a real issuer when SSL_CERT_FILE names its file or SSL_CERT_DIR
/// the folder it is in.
/// </summary>
public sealed class SelfSignedCertificate
{
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    public SelfSignedCertificate(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(ServerAuthentication)], false));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(2));
        Directory.CreateDirectory(System.IO.Path.Combine(folder, "issuers"));
        CertificateFile = System.IO.Path.Combine(folder, "issuers", "server.crt.pem");
        KeyFile = System.IO.Path.Combine(folder, "server.key.pem");
        File.WriteAllText(CertificateFile, certificate.ExportCertificatePem());
        File.WriteAllText(KeyFile, key.ExportPkcs8PrivateKeyPem());
    }

    /// <summary>The certificate, PEM, alone in its folder.</summary>
    public string CertificateFile { get; }

    /// <summary>Its private key, PEM (PKCS #8).</summary>
    public string KeyFile { get; }

    /// <summary>Environments that make a .NET process on Linux trust the certificate as an issuer: through its file, or through its folder.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string?>> TrustingEnvironments =>
    [
        new Dictionary<string, string?> { ["SSL_CERT_FILE"] = CertificateFile },
        new Dictionary<string, string?> { ["SSL_CERT_DIR"] = System.IO.Path.GetDirectoryName(CertificateFile) },
    ];
}
