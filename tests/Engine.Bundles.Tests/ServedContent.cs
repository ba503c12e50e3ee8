/*
 * Runs an update server over its own temporary folder and gives tests the URLs that match the
 * files they publish. StartAsync must come first, as it creates the bundle folder that Publish
 * writes to; disposal ends the server and then the folder.
 */
using Engine.Testing;
using Settings;
using UpdateServer;

namespace Engine.Bundles.Tests;

/// <summary>A real update server on 127.0.0.1 (a free port) over a temporary folder.</summary>
internal sealed class ServedContent : IAsyncDisposable
{
    public const string Version = "1.0.0";

    private readonly TempFolder _folder;

    private ServedContent(TempFolder folder, ContentServer server)
    {
        _folder = folder;
        Server = server;
    }

    public ContentServer Server { get; }

    public static async Task<ServedContent> StartAsync(long bytesPerSecond = 0)
    {
        var folder = new TempFolder("served");
        var server = await ContentServer.StartAsync(new UpdateServerOptions { Root = folder.Path, Port = 0, BytesPerSecond = bytesPerSecond });
        // Publish writes with File.WriteAllBytes, which does not create folders, so this one must
        // exist beforehand.
        Directory.CreateDirectory(Path.Combine(server.ContentFolderFor(Version), "AssetBundles"));
        return new ServedContent(folder, server);
    }

    public string Url(string relative) => $"{Server.BaseUrl}{ContentServer.PathPrefix}{Version}/{Delivery.PlatformFolder}/{relative}";

    public string BundleUrl(string name) => Url($"AssetBundles/{name}");

    /// <summary>Puts a bundle file on the server and gives its content hash.</summary>
    public ContentHash Publish(string name, byte[] file)
    {
        // Publishing a name again overwrites the file under the same URL; only the returned hash
        // tells the versions apart.
        File.WriteAllBytes(Path.Combine(Server.ContentFolderFor(Version), "AssetBundles", name), file);
        return ContentHash.Compute(file);
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first, so that it no longer serves from the folder when that is removed.
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}
