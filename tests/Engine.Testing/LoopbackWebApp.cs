/*
 * Runs a web server inside the calling process and reports the address it was given; callers go
 * through StartAsync, because the private constructor only wraps an app that is already listening.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Testing;

/// <summary>A quiet Kestrel server on a free port of 127.0.0.1 that hands every request to one handler.</summary>
public sealed class LoopbackWebApp : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackWebApp(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    /// <summary>"http://127.0.0.1:PORT", without a closing "/".</summary>
    public string Root { get; }

    public static async Task<LoopbackWebApp> StartAsync(RequestDelegate handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(handler);
        await app.StartAsync();
        // Port 0 above lets the system pick a free port. The server's address list shows the real
        // number only once StartAsync has finished, so this read must stay after it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackWebApp(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
