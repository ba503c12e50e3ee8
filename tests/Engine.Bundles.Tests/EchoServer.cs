using Engine.Testing;
using Microsoft.AspNetCore.Http;

namespace Engine.Bundles.Tests;

/// <summary>A Kestrel server on 127.0.0.1 that answers each request with its content type, a blank line and its body.</summary>
internal sealed class EchoServer : IAsyncDisposable
{
    private readonly LoopbackWebApp _app;

    private EchoServer(LoopbackWebApp app) => _app = app;

    public string Url => _app.Root + "/echo";

    public static async Task<EchoServer> StartAsync() => new(await LoopbackWebApp.StartAsync(async context =>
    {
        using var body = new StreamReader(context.Request.Body);
        var text = await body.ReadToEndAsync();
        await context.Response.WriteAsync($"{context.Request.ContentType}\n\n{text}");
    }));

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
