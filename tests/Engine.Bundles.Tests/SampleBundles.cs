using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Testing;

namespace Engine.Bundles.Tests;

/// <summary>A component whose fields a template fills with assets from bundles.</summary>
public sealed class Picture : Component
{
    public Sprite? sprite;
    public Texture? logo;
}

/// <summary>Small bundles with one asset of every kind.</summary>
internal static class SampleBundles
{
    public const string PanelJson = """
        {"name": "Panel", "components": [{"type": "Engine.Bundles.Tests.Picture",
          "fields": {"sprite": {"asset": "ui_p/icons"}, "logo": {"asset": "common_p/logo"}}}],
         "children": [{"name": "Title"}]}
        """;

    public const string MenuJson = """{"scene": "menu", "objects": [{"name": "Camera"}, {"name": "Root"}]}""";

    /// <summary>"ui_p": text, a texture with two sprites, an atlas, a template and a scene.</summary>
    public static byte[] Ui()
    {
        var w = new BundleWriter("ui_p");
        w.AddText("ui_p/config", Encoding.UTF8.GetBytes("hello"));
        int icons = w.AddTexture("ui_p/icons", TestImages.Png(8, 4));
        w.AddSprite(icons, "a", icons, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        w.AddSprite(icons, "b", icons, new Rect(4, 0, 4, 4), new Vector2(0, 0), 50);
        int hud = w.AddSpriteAtlas("ui_p/hud");
        w.AddSprite(hud, "bar", icons, new Rect(0, 2, 8, 2), new Vector2(0.5f, 0.5f));
        w.AddTemplate("ui_p/panel", PanelJson);
        w.AddScene("ui_p/menu", MenuJson);
        return w.ToArray();
    }

    /// <summary>"common_p": one texture.</summary>
    public static byte[] Common()
    {
        var w = new BundleWriter("common_p");
        w.AddTexture("common_p/logo", TestImages.Png(2, 2));
        return w.ToArray();
    }
}
