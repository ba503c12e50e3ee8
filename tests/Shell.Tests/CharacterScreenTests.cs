using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Desktop;
using Engine.Testing;
using Showcase.Lobby;
using Showcase.Screens;
using Tools;

namespace Shell.Tests;

/// <summary>The character screen in a window of the test's own, with the showcase's character content.</summary>
[Collection(ShellWindowCollection.Name)]
public sealed class CharacterScreenTests
{
    private const int Width = 360;
    private const int Height = 640;

    [Fact]
    public void The_character_screen_draws_the_skeleton_and_a_jump_lifts_it()
    {
        using var folder = new TempFolder("character-screen");
        var built = ContentBuilder.Build(new BuildOptions
        {
            SourceFolder = Path.Combine(ShellProcess.OutputFolder, "Showcase", "content"),
            OutputFolder = folder.Combine("content"),
            ManifestVersion = 1,
            KeyFile = folder.Combine("key.pem"),
        });
        using var host = new DesktopHost(new HostOptions { DataFolder = folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false },
            new WindowOptions { Width = Width, Height = Height, Title = "character screen test" });
        HUResources.AddAssetBundle(Bundle.LoadFromFile(folder.Combine("content", "AssetBundles", "hero_p")));
        try
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>().DesignResolution = new Vector2(GameScreen.DesignWidth, GameScreen.DesignHeight);
            var full = canvas.AddComponent<UiRect>();
            full.AnchorMin = Vector2.Zero;
            full.AnchorMax = Vector2.One;
            var root = Widgets.Fill(canvas, "Character").SceneObject;
            new CharacterScreen().Build(root);
            var portrait = root.GetComponentInChildren<SkeletonPortrait>()!;
            for (int i = 0; i < 5; i++)
                host.RunFrame();

            var standing = Shoot(host, folder.Combine("standing.png"));
            Assert.Equal(["idle"], portrait.Playing.Select(p => p.AnimationName));
            int shirt = standing.Count(IsShirt);
            Assert.True(shirt > 600, $"only {shirt} shirt pixels: the torso is not drawn");
            Assert.True(standing.Count(IsSkin) > 600, "the head and hands are not drawn");

            root.GetComponent<CharacterDirector>()!.Jump();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (portrait.Playing.FirstOrDefault(p => p.AnimationName == "jump") is not { Time: >= 0.33f } && DateTime.UtcNow < deadline)
                host.RunFrame();
            var jumping = Shoot(host, folder.Combine("jumping.png"));

            // At the top of the jump the torso is well above where it stood (the window is half the design size).
            Assert.True(standing.Top(IsShirt) - jumping.Top(IsShirt) > 30, $"the torso rose from row {standing.Top(IsShirt)} only to {jumping.Top(IsShirt)}");
        }
        finally
        {
            HUResources.RemoveAllAssetBundle(true);
        }
    }

    private static bool IsShirt((int R, int G, int B) p) => p.B > 180 && p.R < 80 && p.G is > 90 and < 150;

    private static bool IsSkin((int R, int G, int B) p) => p.R > 170 && p.G is > 140 and < 210 && p.B is > 100 and < 170;

    private static Pixels Shoot(DesktopHost host, string path)
    {
        host.SaveScreenshot(path);
        var copy = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(copy);
        File.Copy(path, Path.Combine(copy, "character-" + Path.GetFileName(path)), overwrite: true);
        return new Pixels(PngImage.Read(path));
    }

    private sealed class Pixels(PngImage png)
    {
        public int Count(Func<(int R, int G, int B), bool> test)
        {
            int count = 0;
            for (int y = 0; y < png.Height; y++)
            {
                for (int x = 0; x < png.Width; x++)
                {
                    if (test(png.Rgb(x, y)))
                        count++;
                }
            }
            return count;
        }

        public int Top(Func<(int R, int G, int B), bool> test)
        {
            for (int y = 0; y < png.Height; y++)
            {
                for (int x = 0; x < png.Width; x++)
                {
                    if (test(png.Rgb(x, y)))
                        return y;
                }
            }
            return png.Height;
        }
    }
}
