using Engine.Testing;

namespace Engine.Bundles.Tests;

internal static class Requests
{
    /// <summary>Sends the request and steps frames until it is done (bounded by real time).</summary>
    public static WebRequest Run(this TestHost host, WebRequest request)
    {
        request.SendWebRequest();
        Assert.True(host.Host.StepUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), $"The request to {request.Url} did not finish.");
        return request;
    }

    /// <summary>Every file under the cache folder, temporary ones included.</summary>
    public static string[] CacheFiles(this TestHost host) =>
        Directory.Exists(BundleCache.Current.Folder) ? Directory.GetFiles(BundleCache.Current.Folder, "*", SearchOption.AllDirectories) : [];

    /// <summary>Leaves a partial download as a cut-off one would.</summary>
    public static void WritePartial(this BundleCache cache, string name, ContentHash hash, byte[] bytes)
    {
        var path = cache.PartialPathOf(name, hash);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
