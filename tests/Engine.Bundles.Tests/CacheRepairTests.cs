using System.Text;
using Engine.Core;
using Engine.Testing;

namespace Engine.Bundles.Tests;

/// <summary>A cached bundle changed on disk since it was stored is dropped and fetched again, never used.</summary>
public class CacheRepairTests
{
    private const string Config = "ui_p/config";

    public static TheoryData<string, Func<byte[], byte[]>> Damages() => new()
    {
        { "a byte of a payload flipped", file => Flip(file, file.Length - 1) },
        { "a byte of the table flipped", file => Flip(file, 30) },
        { "cut short", file => file[..(file.Length / 2)] },
        { "replaced by another sound bundle", _ => OtherUi() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_cached_bundle_changed_on_disk_is_fetched_again_in_the_same_request(string damage, Func<byte[], byte[]> change)
    {
        using var host = new TestHost();
        await using var served = await ServedContent.StartAsync();
        var original = SampleBundles.Ui();
        var hash = served.Publish("ui_p", original);
        host.Run(WebRequest.GetBundle(served.BundleUrl("ui_p"), hash)).Dispose();
        var path = BundleCache.Current.PathOf("ui_p", hash);
        File.WriteAllBytes(path, change(File.ReadAllBytes(path)));

        using var again = host.Run(WebRequest.GetBundle(served.BundleUrl("ui_p"), hash));

        Assert.True(again.Result == WebRequestResult.Success, $"{damage}: {again.Error}");
        Assert.Equal("hello", again.Bundle!.LoadAsset<TextAsset>(Config)?.Text);
        Assert.Equal(original, File.ReadAllBytes(path));
        Assert.Contains("no longer matches its content hash", string.Join("\n", host.Log.Messages(LogLevel.Warning)));
    }

    [Theory]
    [InlineData("lost")]
    [InlineData("damaged")]
    public async Task A_sound_bundle_whose_quick_check_is_lost_or_damaged_is_served_without_the_server_and_the_check_rewritten(string what)
    {
        using var host = new TestHost();
        var served = await ServedContent.StartAsync();
        var hash = served.Publish("ui_p", SampleBundles.Ui());
        host.Run(WebRequest.GetBundle(served.BundleUrl("ui_p"), hash)).Dispose();
        await served.DisposeAsync();
        var check = QuickCheck.PathFor(BundleCache.Current.PathOf("ui_p", hash));
        var stored = File.ReadAllBytes(check);
        if (what == "lost")
            File.Delete(check);
        else
            File.WriteAllBytes(check, Flip(stored, 0));

        using var again = host.Run(WebRequest.GetBundle(served.BundleUrl("ui_p"), hash));

        Assert.Equal("hello", again.Bundle!.LoadAsset<TextAsset>(Config)?.Text);
        Assert.Equal(stored, File.ReadAllBytes(check));
    }

    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    private static byte[] OtherUi()
    {
        var w = new BundleWriter("ui_p");
        w.AddText(Config, Encoding.UTF8.GetBytes("other"));
        return w.ToArray();
    }
}
