using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace Update.Tests;

/// <summary>
/// What a game fetches after the hand-over: a content world and its update server, booted through
/// the real pipeline, with the content updates registered as the hand-over does.
/// </summary>
public abstract class AfterHandoverTests : IAsyncLifetime
{
    private readonly List<IDisposable> _owned = [];

    private protected ContentWorld World { get; } = new();

    private protected TestHost? Game { get; private set; }

    public async Task InitializeAsync()
    {
        await World.StartServerAsync();
        HUResources.RemoveAllAssetBundle(false);
    }

    public async Task DisposeAsync()
    {
        HUResources.RemoveAllAssetBundle(false);
        Game?.Dispose();
        foreach (var owned in _owned)
            owned.Dispose();
        await World.DisposeAsync();
    }

    // Noise packs poorly, so a bundle keeps about the size asked for.
    internal static string Noise(int bytes, int seed)
    {
        var noise = new byte[bytes * 3 / 4];
        new Random(seed).NextBytes(noise);
        return Convert.ToBase64String(noise);
    }

    /// <summary>Ends whatever ran before and boots the world's content afresh.</summary>
    private protected LiveContent Boot(Dictionary<string, string>? settings = null)
    {
        Game?.Dispose();
        HUResources.RemoveAllAssetBundle(false);
        Game = World.Start(settings: settings);
        var server = World.Server.UpdateUrlFor(ContentWorld.AppVersion);
        var routine = Game.Run(new AssetBundleUpdate(server, App.ContentPath).Start(null, null, e => Assert.Fail(e)));
        Assert.True(Game.Host.StepUntil(() => !routine.IsRunning, TimeSpan.FromSeconds(30)), "the boot did not finish");
        return LiveContent.Register(LastGoodContent.Loading!, [server]);
    }

    /// <summary>Disposed when the test ends, before the world's folders go.</summary>
    private protected T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }
}
