using Engine.Core;

namespace Engine.Ui;

/// <summary>The font metrics a host lays text out with; the window puts its font stack here.</summary>
public static class TextMetrics
{
    public static IGlyphMetrics Of(Host host) => HostState<Slot>.Of(host).Metrics;

    public static void Use(Host host, IGlyphMetrics metrics) => HostState<Slot>.Of(host).Metrics = metrics;

    private sealed class Slot
    {
        public IGlyphMetrics Metrics { get; set; } = FixedGlyphMetrics.Instance;
    }
}
