using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MyScripts.Tests.Toolkit;

/// <summary>
/// A Kestrel server on 127.0.0.1: "/form" answers with the posted fields as "name=value" lines,
/// "/file" with fixed bytes, "/silent" never answers, and anything else is 404.
/// </summary>
internal sealed class FormServer : IAsyncDisposable
{
    public static readonly byte[] FileBytes = [1, 2, 3, 250];

    private readonly WebApplication _app;

    private FormServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    public string Root { get; }

    public string Url(string path) => Root + path;

    public static async Task<FormServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(async context =>
        {
            switch (context.Request.Path.Value)
            {
                case "/form":
                    var form = await context.Request.ReadFormAsync();
                    await context.Response.WriteAsync(string.Join("\n", form.Select(f => $"{f.Key}={f.Value}")));
                    break;
                case "/file":
                    await context.Response.Body.WriteAsync(FileBytes);
                    break;
                case "/silent":
                    await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                    break;
                default:
                    context.Response.StatusCode = 404;
                    await context.Response.WriteAsync("not here");
                    break;
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new FormServer(app, address);
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
