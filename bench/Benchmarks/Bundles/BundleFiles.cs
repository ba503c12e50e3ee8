using Engine.Bundles;

namespace Benchmarks.Bundles;

internal static class BundleFiles
{
    /// <summary>A bundle holding one text asset of the given size.</summary>
    public static byte[] OfSize(string name, int payloadBytes, byte fill = 7)
    {
        var writer = new BundleWriter(name);
        var payload = new byte[payloadBytes];
        Array.Fill(payload, fill);
        writer.AddText($"{name}/data", payload);
        return writer.ToArray();
    }
}
