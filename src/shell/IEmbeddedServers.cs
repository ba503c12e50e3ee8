using Engine.Core;
using Settings;

namespace Shell;

/// <summary>
/// Servers a program built on the shell runs inside itself, as the showcase runner runs an update
/// server and the sample game server. With --embedded-servers on they start before the boot and
/// stop once the frame loop has ended. The shell a game ships carries none.
/// </summary>
public interface IEmbeddedServers
{
    /// <summary>Their own switches, known to the program besides the shell's.</summary>
    IReadOnlyList<Switch> Switches { get; }

    /// <summary>
    /// Starts them for a host that will be made with <paramref name="host"/>. They may change the
    /// settings (the ports they took, the content they ship, its key); the host's options are made
    /// from the settings again after. What is returned is disposed of after the frame loop.
    /// </summary>
    Task<IAsyncDisposable> StartAsync(Dictionary<string, string> settings, HostOptions host);

    /// <summary>The game has run its first frame after a boot; on the main thread, so keep it short.</summary>
    void GameStarted() { }
}
