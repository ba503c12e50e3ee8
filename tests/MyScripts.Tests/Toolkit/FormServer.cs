/*
 * Gives tests a local HTTP server with predictable answers, all produced by one handler that
 * switches on the request path. Callers await StartAsync, build addresses with Url and dispose the
 * instance asynchronously, which shuts down the LoopbackWebApp it owns.
 */
using Engine.Testing;
using Microsoft.AspNetCore.Http;

namespace MyScripts.Tests.Toolkit;

/// <summary>
/// A Kestrel server on 127.0.0.1: "/form" answers with the posted fields as "name=value" lines,
/// "/file" with fixed bytes, and anything else is 404.
/// </summary>
internal sealed class FormServer : IAsyncDisposable
{
    /// <summary>
    /// 250 is not valid UTF-8 by itself, so a client that passed the body through text would change
    /// it.
    /// </summary>
    public static readonly byte[] FileBytes = [1, 2, 3, 250];

    private readonly LoopbackWebApp _app;

    private FormServer(LoopbackWebApp app) => _app = app;

    public string Url(string path) => _app.Root + path;

    /// <summary>
    /// Starting is asynchronous and a constructor cannot await, hence the private constructor
    /// behind this factory.
    /// </summary>
    public static async Task<FormServer> StartAsync() => new(await LoopbackWebApp.StartAsync(async context =>
    {
        switch (context.Request.Path.Value)
        {
            case "/form":
                var form = await context.Request.ReadFormAsync();
                // A field posted more than once becomes one line with its values joined by commas.
                await context.Response.WriteAsync(string.Join("\n", form.Select(f => $"{f.Key}={f.Value}")));
                break;
            case "/file":
                await context.Response.Body.WriteAsync(FileBytes);
                break;
            default:
                context.Response.StatusCode = 404;
                await context.Response.WriteAsync("not here");
                break;
        }
    }));

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
