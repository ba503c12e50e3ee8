using System.Net.Sockets;
using Engine.Core;
using Tools;
using EngineLog = Engine.Core.Log;

namespace Shell;

/// <summary>The update server (and later the game server) run inside the shell for the showcase.</summary>
internal sealed class EmbeddedServers : IAsyncDisposable
{
    private readonly UpdateServer _update;

    private EmbeddedServers(UpdateServer update) => _update = update;

    public static async Task<EmbeddedServers> StartAsync(ShellSettings settings, ShowcaseContent content)
    {
        int port = settings.GetInt(Const.UpdateServerPortSetting, Const.DefaultUpdateServerPort);
        try
        {
            var update = await UpdateServer.StartAsync(new UpdateServerOptions
            {
                Root = content.ServerRoot,
                Port = port,
                BytesPerSecond = settings.GetInt("update-server.throttle", 0),
            });
            // Port 0 asks for a free port; the boot then reads the one actually taken.
            settings.Set(Const.UpdateServerPortSetting, update.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            EngineLog.Info($"Embedded update server on {update.BaseUrl}.");
            return new EmbeddedServers(update);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            throw new InvalidOperationException(
                $"The embedded update server cannot listen on port {port} ({e.Message}). Pass --{Const.UpdateServerPortSetting} with a free port, or --embedded-servers false to use a real server.", e);
        }
    }

    public async ValueTask DisposeAsync() => await _update.DisposeAsync();
}
