/*
 * Checks font discovery and the glyph atlas built on it. The first two tests load fonts without
 * settings, where the machine must supply Latin and Chinese glyphs, and with unusable settings,
 * where the outcome is read from the log. The last fills an atlas with ever larger glyphs to drive
 * it through growth and then a reset.
 */
using Engine.Core;
using Engine.Testing;

namespace Engine.Desktop.Tests;

public class FontStackTests
{
    [Fact]
    public void Latin_and_Chinese_characters_each_come_from_a_font_that_has_them()
    {
        using var t = new TestHost();
        using var fonts = FontDiscovery.Load(HostOptions.NoSettings);

        Assert.False(fonts.IsEmpty);
        Assert.True(fonts.Covers('A'), "no Latin font was found; install fonts-dejavu-core");
        Assert.True(fonts.Covers(0x4E2D), "no Chinese font was found; install fonts-wqy-microhei or fonts-noto-cjk");
        var latin = fonts.Glyph('A', 40f);
        var chinese = fonts.Glyph(0x4E2D, 40f);
        Assert.InRange(latin.Advance, 15f, 35f);
        Assert.InRange(chinese.Advance, 30f, 45f);
        Assert.True(chinese.Box.Width > 0 && chinese.Box.Height > 0);
        // Ascent and descent together make up the requested size, 40 pixels.
        Assert.InRange(fonts.Ascent(40f) + fonts.Descent(40f), 39.9f, 40.1f);
    }

    [Fact]
    public void Font_settings_that_do_not_name_a_font_are_reported_and_passed_over()
    {
        using var t = new TestHost();
        using var folder = new TempFolder();
        var notAFont = folder.Combine("broken.ttf");
        File.WriteAllText(notAFont, "this is not a font");
        // One path exists but holds plain text, the other was never created, so each takes a
        // different failure path and gets its own warning.
        var settings = new Dictionary<string, string>
        {
            [FontDiscovery.LatinSetting] = notAFont,
            [FontDiscovery.CjkSetting] = folder.Combine("missing.ttc"),
        };

        using var fonts = FontDiscovery.Load(settings);

        Assert.Contains(t.Log.Messages(LogLevel.Warning), m => m.Contains("broken.ttf") && m.Contains("not a TrueType"));
        Assert.Contains(t.Log.Messages(LogLevel.Warning), m => m.Contains("missing.ttc") && m.Contains("could not be read"));
        Assert.Contains(t.Log.Messages(LogLevel.Warning), m => m.Contains("fonts-wqy-microhei"));
    }

    [Fact]
    public void The_atlas_packs_each_glyph_once_per_size_grows_as_it_fills_and_starts_over_when_full()
    {
        using var t = new TestHost();
        using var fonts = FontDiscovery.Load(HostOptions.NoSettings);
        var atlas = new GlyphAtlas(fonts, width: 256);
        int firstHeight = atlas.Height;

        Assert.True(atlas.TryGet('A', 40f, out var a));
        // Sizes 40 and 40.2 share one entry, so a slight change of scale adds no new glyph.
        Assert.True(atlas.TryGet('A', 40.2f, out var again));
        Assert.Equal(a, again);
        // A space has no ink to pack, so there is no atlas entry for it.
        Assert.False(atlas.TryGet(' ', 40f, out _));
        // InkOf copies the bytes out, so this snapshot can be compared after the page has grown.
        byte[] inkOfA = InkOf(atlas, a);
        Assert.Contains(inkOfA, alpha => alpha > 128);

        // Filling the first rows doubles the page; what was placed stays where it was.
        int size = 10;
        // Each pass asks for a size not used before, since a repeated one would be found in the
        // atlas and take no new room.
        while (atlas.Height == firstHeight)
            Assert.True(atlas.TryGet('W', size++, out _));
        Assert.Equal(firstHeight * 2, atlas.Height);
        Assert.Equal(atlas.Width * atlas.Height * GlyphAtlas.PixelBytes, atlas.Pixels.Length);
        Assert.Equal(inkOfA, InkOf(atlas, a));
        Assert.Equal(0, atlas.Resets);

        // A square page that is full starts over.
        for (; atlas.Resets == 0; size++)
            Assert.True(atlas.TryGet('W', size, out _));
        // Height has doubled up to the width before the reset, and the reset leaves it there.
        Assert.Equal(atlas.Width, atlas.Height);
    }

    /// <summary>
    /// Reads the second byte of each pixel, row by row, with the page width as the stride: in a
    /// 256-wide page a glyph at (3, 2) starts at pixel 2 * 256 + 3 = 515.
    /// </summary>
    private static byte[] InkOf(GlyphAtlas atlas, AtlasGlyph glyph) =>
        [.. Enumerable.Range(0, glyph.Height).SelectMany(row => Enumerable.Range(0, glyph.Width)
            .Select(column => atlas.Pixels[((glyph.Y + row) * atlas.Width + glyph.X + column) * GlyphAtlas.PixelBytes + 1]))];
}
