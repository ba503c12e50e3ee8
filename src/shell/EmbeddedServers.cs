/*
 * Starts an update server and then a game server in this process, and later stops both. StartAsync
 * hands each server's start to Listen, which picks the port from the settings and turns a failure
 * to listen into a message naming the switch to change. The ports really taken are written back
 * into the caller's dictionary, so read them from there only after StartAsync has completed. The
 * returned object owns both servers until DisposeAsync.
 */
using System.Globalization;
using System.Net.Sockets;
using Engine.Core;
using GameServer;
using Settings;
using Tools;
using EngineLog = Engine.Core.Log;

namespace Shell;

/// <summary>The update server and the sample game server, run inside the shell for the showcase.</summary>
internal sealed class EmbeddedServers : IAsyncDisposable
{
    public const string GameServerTcpPortSetting = "game-server.tcp-port";

    private readonly UpdateServer _update;
    private readonly SampleGameServer _game;

    private EmbeddedServers(UpdateServer update, SampleGameServer game)
    {
        _update = update;
        _game = game;
    }

    /// <summary>Starts both servers; port 0 asks for a free port, and the boot then reads the one taken.</summary>
    public static async Task<EmbeddedServers> StartAsync(Dictionary<string, string> settings, string serverRoot)
    {
        var update = await Listen(settings, Const.UpdateServerPortSetting, Const.DefaultUpdateServerPort, port => UpdateServer.StartAsync(new UpdateServerOptions
        {
            Root = serverRoot,
            Port = port,
            BytesPerSecond = settings.GetInt("update-server.throttle", 0),
        }));
        // A requested 0 would otherwise stay in the settings, and no client can connect to port 0.
        settings[Const.UpdateServerPortSetting] = update.Port.ToString(CultureInfo.InvariantCulture);
        EngineLog.Info($"Embedded update server on {update.BaseUrl}.");

        SampleGameServer game;
        try
        {
            // Unless set, the TCP port follows the KCP port: 9304 gives 9305, but 0 stays 0, so
            // TCP asks for a free port too instead of port 1.
            game = await Listen(settings, Const.GameServerPortSetting, Const.DefaultGameServerPort, port => Task.FromResult(new SampleGameServer(GameServerOptions.FromSettings(settings) with
            {
                KcpPort = port,
                TcpPort = settings.GetInt(GameServerTcpPortSetting, port == 0 ? 0 : port + 1),
            }, line => EngineLog.Info($"game server: {line}"))));
        }
        catch
        {
            // No EmbeddedServers exists yet to own the running update server, so it is stopped
            // here before the exception goes on.
            await update.DisposeAsync();
            throw;
        }
        settings[Const.GameServerPortSetting] = game.KcpEndPoint.Port.ToString(CultureInfo.InvariantCulture);
        settings[GameServerTcpPortSetting] = game.TcpEndPoint.Port.ToString(CultureInfo.InvariantCulture);
        EngineLog.Info($"Embedded game server on {game.KcpEndPoint} (KCP) and {game.TcpEndPoint} (TCP).");
        return new EmbeddedServers(update, game);
    }

    private static async Task<T> Listen<T>(Dictionary<string, string> settings, string portSetting, int defaultPort, Func<int, Task<T>> start)
    {
        // Read outside the try, so a failure to read the setting is not reported as a port in use.
        int port = settings.GetInt(portSetting, defaultPort);
        try
        {
            return await start(port);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            throw new InvalidOperationException(
                $"An embedded server cannot listen on port {port} ({e.Message}). Pass --{portSetting} with a free port (0 for any), or --embedded-servers false to use real servers.", e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Stopped in the reverse of the start order.
        _game.Dispose();
        await _update.DisposeAsync();
    }
}
