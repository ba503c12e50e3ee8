using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace UpdateServer;

/// <summary>The certificate an https update server presents, read from PEM files.</summary>
internal static class ServerCertificate
{
    /// <summary>The certificate with its private key; throws <see cref="ArgumentException"/> saying which file is wrong.</summary>
    public static X509Certificate2 Load(string certificateFile, string keyFile)
    {
        foreach (var file in new[] { certificateFile, keyFile })
        {
            if (!File.Exists(file))
                throw new ArgumentException($"The file '{Path.GetFullPath(file)}' for https does not exist. Give --certificate and --certificate-key existing PEM files.");
        }
        try
        {
            return X509Certificate2.CreateFromPemFile(certificateFile, keyFile);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"'{certificateFile}' and '{keyFile}' are not a readable PEM certificate and its private key ({e.Message}).", e);
        }
    }
}
