/*
 * StartAsync prepares a content root, starts the update server on it, then the game server, and
 * returns one object that stops both. The settings dictionary carries results back to the caller:
 * the ports really bound and, for the showcase's own content, the content folder and public key.
 * GameStarted is called later and publishes the next generation, using the content that StartAsync
 * kept in a field.
 */
using System.Globalization;
using System.Net.Sockets;
using ContentBuilder;
using Engine.Core;
using GameServer;
using Settings;
using Shell;
using UpdateServer;
using EngineLog = Engine.Core.Log;

namespace Showcase.Runner;

/// <summary>
/// The update server and the sample game server, run inside the process for the showcase: the
/// update server serves the showcase's content, or with --content that folder.
/// </summary>
public sealed class ShowcaseServers : IEmbeddedServers
{
    public const string ThrottleSetting = "update-server.throttle";

    /// <summary>
    /// Set only when the showcase's own content is built; with a content folder given it stays null
    /// and GameStarted does nothing.
    /// </summary>
    private ShowcaseContent? _content;

    public IReadOnlyList<Switch> Switches { get; } =
    [
        new Switch(ThrottleSetting, "hold the embedded update server to this many bytes a second", "N", "0 (no limit)"),
    ];

    public async Task<IAsyncDisposable> StartAsync(Dictionary<string, string> settings, HostOptions host)
    {
        // Read before anything is built, so a bad value costs nothing.
        int throttle = settings.GetInt(ThrottleSetting, 0);
        string serverRoot;
        try
        {
            // The key has to be tested before BuildShowcase runs, because that method writes the
            // same key.
            serverRoot = settings.Has(ShellSwitches.ContentSetting) ? ShowcaseContent.Mirror(host.ContentFolder, host.DataFolder, host.Version) : BuildShowcase(settings, host);
        }
        catch (ContentBuildException e)
        {
            // Turned into the exception type that Mirror and Listen also throw, so the caller
            // meets one type for bad content and for a port in use.
            throw new InvalidOperationException(e.Message, e);
        }
        var update = await Listen(settings, Const.UpdateServerPortSetting, Const.DefaultUpdateServerPort, port => ContentServer.StartAsync(new UpdateServerOptions
        {
            Root = serverRoot,
            Port = port,
            BytesPerSecond = throttle,
        }));
        // Stores the bound port, which differs from the requested one when that was 0.
        settings[Const.UpdateServerPortSetting] = update.Port.ToString(CultureInfo.InvariantCulture);
        EngineLog.Info($"Embedded update server on {update.BaseUrl}.");

        SampleGameServer game;
        try
        {
            // The constructor runs inside the delegate, so a port it cannot bind is still caught
            // by Listen. An explicit TCP port wins; otherwise KCP port 7000 gives TCP 7001, and 0
            // stays 0 so that the system picks both.
            game = await Listen(settings, Const.GameServerPortSetting, Const.DefaultGameServerPort, port => Task.FromResult(new SampleGameServer(GameServerOptions.FromSettings(settings) with
            {
                KcpPort = port,
                TcpPort = settings.GetInt(ShellSwitches.GameServerTcpPortSetting, port == 0 ? 0 : port + 1),
            }, line => EngineLog.Info($"game server: {line}"))));
        }
        catch
        {
            // The update server is already listening and no Running owns it yet, so it is stopped
            // here before the error goes on.
            await update.DisposeAsync();
            throw;
        }
        settings[Const.GameServerPortSetting] = game.KcpEndPoint.Port.ToString(CultureInfo.InvariantCulture);
        settings[ShellSwitches.GameServerTcpPortSetting] = game.TcpEndPoint.Port.ToString(CultureInfo.InvariantCulture);
        EngineLog.Info($"Embedded game server on {game.KcpEndPoint} (KCP) and {game.TcpEndPoint} (TCP).");
        return new Running(update, game);
    }

    // Once the game runs, the next generation appears on the server, for the live update screen.
    public void GameStarted()
    {
        if (_content is not { } content)
            return;
        // Runs in the background so that publishing doesn't hold up the caller. Nobody awaits the
        // task, so the expected failures are logged inside it and the game carries on without the
        // live generation.
        _ = Task.Run(() =>
        {
            try
            {
                content.PublishLive();
            }
            catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Showcase content generation {ShowcaseContent.LiveGeneration} could not be published: {e.Message}");
            }
        });
    }

    // The shell then boots from the shipped generation, trusting the key it was signed with.
    private string BuildShowcase(Dictionary<string, string> settings, HostOptions host)
    {
        var content = _content = ShowcaseContent.Build(host.DataFolder, host.Version);
        // A public key already in the settings is kept, while the content folder below is always
        // replaced by the shipped one.
        settings.TryAdd(ShellSwitches.ManifestPublicKeySetting, content.PublicKey);
        settings[ShellSwitches.ContentSetting] = content.ShippedFolder;
        return content.ServerRoot;
    }

    private static async Task<T> Listen<T>(Dictionary<string, string> settings, string portSetting, int defaultPort, Func<int, Task<T>> start)
    {
        int port = settings.GetInt(portSetting, defaultPort);
        try
        {
            // Awaited inside the try: returning the task directly would let a later bind failure
            // escape the catch and its advice about ports.
            return await start(port);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            throw new InvalidOperationException(
                $"An embedded server cannot listen on port {port} ({e.Message}). Pass --{portSetting} with a free port (0 for any), or --embedded-servers false to use real servers.", e);
        }
    }

    private sealed class Running(ContentServer update, SampleGameServer game) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // Stops in reverse order of starting, the game server first.
            game.Dispose();
            await update.DisposeAsync();
        }
    }
}
