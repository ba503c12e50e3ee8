using Engine.Testing;

namespace Shell.Tests;

/// <summary>The shell against an update server on https, with a certificate it trusts and with one it does not.</summary>
[Collection(ShellWindowCollection.Name)]
public class HttpsBootTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task The_shell_updates_over_https_from_a_server_whose_certificate_it_trusts_and_refuses_one_it_does_not()
    {
        using var folder = new TempFolder("shell-https");
        var releases = new ShowcaseReleases(folder);
        releases.Publish(2);
        var certificate = new SelfSignedCertificate(folder.Combine("tls"));
        // The update server as a team runs it, given the certificate's PEM files.
        var (server, baseUrl) = await releases.ServeAsync(s_limit, "--certificate", certificate.CertificateFile, "--certificate-key", certificate.KeyFile);
        using var _ = server;
        string[] Args(string data) => releases.UnattendedBoot(folder.Combine(data), "--update-server.url", baseUrl);
        Assert.StartsWith("https://127.0.0.1:", baseUrl);

        foreach (var (environment, i) in certificate.TrustingEnvironments.Select((e, i) => (e, i)))
        {
            using var trusting = ProgramProcess.Start(ShellProcess.ShippedShell, Args($"trusting{i}"), environment);
            var trusted = await trusting.WaitForExitAsync(s_limit);

            Assert.True(trusted == 0, string.Join(", ", environment.Keys) + "\n" + trusting.Output + trusting.Errors);
            Assert.Contains("Load From Remote", trusting.Output);
            Assert.Contains($"Boot summary: content version 2 from the update server {baseUrl}/1.0.0: ", trusting.Output);
        }

        // The same boot on a machine that does not trust the certificate's issuer stops at the first request, with the reason.
        using var wary = ProgramProcess.Start(ShellProcess.ShippedShell, Args("wary"), new Dictionary<string, string?> { ["SSL_CERT_FILE"] = null, ["SSL_CERT_DIR"] = null });
        var refused = await wary.WaitForExitAsync(s_limit);

        Assert.True(refused == 1, wary.Output + wary.Errors);
        var reason = wary.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        Assert.StartsWith($"Boot failed: Cannot connect to destination host: the certificate of the server {new Uri(baseUrl).Authority} was refused (The remote certificate is invalid because of errors in the certificate chain: UntrustedRoot). ", reason);
        Assert.EndsWith("or add its issuer to this machine's trusted certificates (the system store, or SSL_CERT_FILE or SSL_CERT_DIR).", reason);
        Assert.DoesNotContain("   at ", wary.Output + wary.Errors);
        Assert.DoesNotContain("Showcase started", wary.Output);
    }
}
