/*
 * Checks font discovery and the glyph atlas against the fonts installed on the machine, so the
 * tests need a Latin and a Chinese font to be present. FontDiscovery.Load turns settings into a
 * font stack, which answers coverage and metrics and feeds the GlyphAtlas. Broken settings are
 * expected to show up as logged warnings rather than as exceptions.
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
        // Ascent and descent together make up the requested size, so 40 is the height of a line.
        Assert.InRange(fonts.Ascent(40f) + fonts.Descent(40f), 39.9f, 40.1f);
    }

    [Fact]
    public void Font_settings_that_do_not_name_a_font_are_reported_and_passed_over()
    {
        using var t = new TestHost();
        using var folder = new TempFolder();
        // The two settings fail differently: this file exists but holds no font, while the other
        // path does not exist. Each must get its own warning.
        var notAFont = folder.Combine("broken.ttf");
        File.WriteAllText(notAFont, "this is not a font");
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
    public void The_atlas_packs_each_glyph_once_per_size_and_starts_over_when_full()
    {
        using var t = new TestHost();
        using var fonts = FontDiscovery.Load(HostOptions.NoSettings);
        var atlas = new GlyphAtlas(fonts, size: 64);

        Assert.True(atlas.TryGet('A', 20f, out var a));
        // Sizes 20 and 20.2 must share one entry, so nearly equal sizes do not fill the atlas with
        // copies.
        Assert.True(atlas.TryGet('A', 20.2f, out var again));
        Assert.Equal(a, again);
        // A space has nothing to draw, so false here means no picture, not a failure.
        Assert.False(atlas.TryGet(' ', 20f, out _));
        // Pixels are four bytes each with alpha last, hence index % 4 == 3.
        Assert.Contains(atlas.Pixels.Where((_, i) => i % 4 == 3), alpha => alpha > 128);

        for (int c = 'B'; c <= 'Z'; c++)
            Assert.True(atlas.TryGet(c, 20f, out _));
        // A 64 pixel atlas cannot hold all the letters at size 20, so it must have started over
        // while every lookup still succeeded.
        Assert.True(atlas.Resets > 0);
    }
}
