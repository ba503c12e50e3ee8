using Engine.Bundles;

namespace Engine.Testing;

public static class TestBundles
{
    /// <summary>A bundle of one text asset of the given size, so different sizes give different content hashes.</summary>
    public static byte[] OfSize(string name, int payloadBytes, byte fill = 7)
    {
        var w = new BundleWriter(name);
        var payload = new byte[payloadBytes];
        Array.Fill(payload, fill);
        w.AddText($"{name}/data", payload);
        return w.ToArray();
    }
}
