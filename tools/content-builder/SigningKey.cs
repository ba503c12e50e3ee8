using System.Security.Cryptography;
using Engine.Core;

namespace Tools;

/// <summary>
/// The key pair that signs manifests, kept as a PEM file outside the repository. A developer key
/// is made on first use in the user's config folder, readable by the user only.
/// </summary>
public static class SigningKey
{
    public const string DefaultFileName = "content-signing-key.pem";

    /// <summary>$XDG_CONFIG_HOME/orbweald/content-signing-key.pem, else ~/.config/orbweald/content-signing-key.pem.</summary>
    public static string DefaultPath
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(root, ShellSettings.AppFolderName, DefaultFileName);
        }
    }

    /// <summary>The key in the file, which is made with a new P-256 key pair when missing.</summary>
    public static ECDsa LoadOrCreate(string? path = null)
    {
        path = Path.GetFullPath(path ?? DefaultPath);
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
                return key;
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new ContentBuildException($"The signing key file '{path}' does not hold a PEM private key ({e.Message}). Fix it, or remove it to make a new developer key.", e);
            }
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        return key;
    }
}
