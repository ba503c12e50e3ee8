using ContentBuilder;
using Engine.Core;
using Engine.Testing;

namespace Tools.Tests;

/// <summary>A component whose fields a template fills with assets from bundles.</summary>
public sealed class Picture : Component
{
    public Sprite? icon;
    public SpriteAtlas? hud;
    public Texture? image;
    public Template? prefab;
    public Asset? any;
    public string? caption;
}

/// <summary>
/// A content source with every kind of asset: "ui_p" (a texture with sprites, an atlas, a text),
/// "app_p" (a template and a scene that use ui_p's assets, so it depends on ui_p) and "scripts_p"
/// (a logic module with the template's component).
/// </summary>
internal static class SampleSource
{
    /// <summary>A real module for "scripts_p": this test assembly, which has the <see cref="Picture"/> the template names.</summary>
    public static readonly byte[] Module = File.ReadAllBytes(typeof(Picture).Assembly.Location);

    /// <summary>Another real module, to change "scripts_p" with.</summary>
    public static readonly byte[] OtherModule = File.ReadAllBytes(typeof(TempFolder).Assembly.Location);

    public const string Panel = """
        // The root template.
        {"name": "Panel", "components": [{"type": "Tools.Tests.Picture",
          "fields": {"icon": {"asset": "ui_p/icons"}, "hud": {"asset": "UI_P/hud"}}}],
         "children": [{"name": "Title"},]}
        """;

    public static string Write(TempFolder folder)
    {
        var root = folder.Combine("source");
        Put(root, "ui_p/icons.png", TestImages.Png(8, 4));
        Put(root, "ui_p/icons.sprites.json", """{"sprites": [{"name": "a", "rect": [0, 0, 4, 4]}, {"name": "b", "rect": [4, 0, 4, 4], "pivot": [0, 0]}]}""");
        Put(root, "ui_p/hud.atlas.json", """{"texture": "icons.png", "pixelsPerUnit": 32, "sprites": [{"name": "bar", "rect": [0, 2, 8, 2]}]}""");
        Put(root, "ui_p/text/Strings.json", """{"hello": "你好"}""");
        Put(root, "ui_p/.notes", "ignored");
        Put(root, "app_p/Panel.template.json", Panel);
        Put(root, "app_p/scenes/Menu.scene.json", """{"scene": "menu", "objects": [{"name": "Camera"}]}""");
        Put(root, "scripts_p/Game.dll", Module);
        return root;
    }

    public static void Put(string root, string relative, string text) => Put(root, relative, System.Text.Encoding.UTF8.GetBytes(text));

    public static void Put(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static BuildOptions Options(TempFolder folder, string source, int version = 1) => new()
    {
        SourceFolder = source,
        OutputFolder = folder.Combine("out"),
        ManifestVersion = version,
        KeyFile = folder.Combine("keys", "signing.pem"),
    };
}
