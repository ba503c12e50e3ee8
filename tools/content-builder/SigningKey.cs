using System.Security.Cryptography;
using Settings;

namespace ContentBuilder;

/// <summary>
/// The key pair that signs manifests, kept as a PEM file outside the repository. A developer key
/// is made on first use in the user's config folder, readable by the user only.
/// </summary>
public static class SigningKey
{
    public const string DefaultFileName = "content-signing-key.pem";

    /// <summary>$XDG_CONFIG_HOME/orbweald/content-signing-key.pem, else ~/.config/orbweald/content-signing-key.pem.</summary>
    public static string DefaultPath => Path.Combine(UserFolders.Config, DefaultFileName);

    /// <summary>
    /// The key in the file, which is made with a new P-256 key pair when missing. Builds started at
    /// the same time on a new machine take turns through a lock file, so they all get the one key.
    /// </summary>
    public static ECDsa LoadOrCreate(string? path = null)
    {
        path = Path.GetFullPath(path ?? DefaultPath);
        if (File.Exists(path))
            return Load(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (TakeLock(path + ".lock"))
        {
            if (!File.Exists(path))
                Create(path);
        }
        return Load(path);
    }

    /// <summary>Makes a new key file; refuses to replace one that exists. Returns its full path.</summary>
    public static string CreateNew(string? path = null)
    {
        path = Path.GetFullPath(path ?? DefaultPath);
        if (File.Exists(path))
            throw new ContentBuildException($"The key file '{path}' exists already; a key is never replaced, since content it signed could no longer be checked. Give another --key.");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Create(path);
        return path;
    }

    // Written beside the file and renamed into place, so no one reads a half-written key.
    private static void Create(string path)
    {
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var writer = new StreamWriter(temp, System.Text.Encoding.ASCII, options);
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }
        File.Move(temp, path);
    }

    private static FileStream TakeLock(string lockPath)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
#pragma warning disable RS0030 // a command-line tool waiting its turn at the key file, with a deadline
                Thread.Sleep(10);
#pragma warning restore RS0030
            }
        }
    }

    private static ECDsa Load(string path)
    {
        var key = ECDsa.Create();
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
}
