using System.Diagnostics;
using System.Globalization;

namespace Engine.Testing;

/// <summary>
/// A small memory file system mounted on a folder, so a test can run out of disk space for real.
/// Mounting needs root, as ./test.sh has here; the folder is unmounted on dispose.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _folder;

    public SmallDisk(string folder, long bytes)
    {
        _folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(_folder);
        Mount("-t", "tmpfs", "-o", Size(bytes), "tmpfs", _folder);
    }

    public long Free => new DriveInfo(_folder).AvailableFreeSpace;

    /// <summary>Grows or shrinks the file system; what it holds stays.</summary>
    public void Resize(long bytes) => Mount("-o", "remount," + Size(bytes), _folder);

    /// <summary>Makes the file system read-only, which even root cannot write to.</summary>
    public void MakeReadOnly() => Mount("-o", "remount,ro", _folder);

    public void Dispose() => Run("umount", "-l", _folder);

    private static string Size(long bytes) => "size=" + bytes.ToString(CultureInfo.InvariantCulture);

    private static void Mount(params string[] args)
    {
        if (Environment.UserName != "root")
            throw new InvalidOperationException("This test mounts a small file system to fill it, which needs root; run ./test.sh as root (as the prerequisites script does).");
        Run("mount", args);
    }

    internal static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {errors}");
    }
}
