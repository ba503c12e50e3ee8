using System.Numerics;
using ContentBuilder;
using Engine.Bundles;
using Engine.Core;
using Engine.Desktop;
using Engine.Testing;
using Engine.Ui;
using Showcase.Lobby;
using Showcase.Screens;

namespace Shell.Tests;

/// <summary>
/// A desktop host at half the design size with a main camera, a pointer dispatcher and a
/// design-size canvas whose showcase screens open like the lobby's; with the character, the
/// showcase content is built and its hero_p bundle registered. On a display of the test's own,
/// real X input can be played into it.
/// </summary>
internal sealed class ScreenWindow : IDisposable
{
    public const int Width = 360;
    public const int Height = 640;

    private readonly TempFolder _folder = new("showcase-screens");
    private readonly SceneObject _canvas;

    public ScreenWindow(bool withCharacter = false, PrivateDisplay? display = null, IClock? clock = null)
    {
        if (withCharacter)
        {
            Builder.Build(new BuildOptions
            {
                SourceFolder = Path.Combine(ShellProcess.OutputFolder, "Showcase", "content"),
                OutputFolder = _folder.Combine("content"),
                ManifestVersion = 1,
                KeyFile = _folder.Combine("key.pem"),
            });
        }
        using (display?.UseInThisProcess())
        {
            Host = new DesktopHost(new HostOptions { DataFolder = _folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false, Clock = clock },
                new WindowOptions { Width = Width, Height = Height, Title = "showcase screen test" });
            // The window opens on the display DISPLAY names until it is taken over.
            Host.TakeWindow();
        }
        if (withCharacter)
            HUResources.AddAssetBundle(Bundle.LoadFromFile(_folder.Combine("content", "AssetBundles", "hero_p")));
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<ViewCamera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        new SceneObject("Events").AddComponent<PointerDispatcher>();
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>().DesignResolution = new Vector2(GameScreen.DesignWidth, GameScreen.DesignHeight);
        _canvas.AddComponent<UiRayCaster>();
        var full = _canvas.AddComponent<UiRect>();
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
    }

    public DesktopHost Host { get; }

    public InputState Input => InputState.Of(Host);

    /// <summary>
    /// Returns the screen's root, which the caller hands to Close. The backdrop goes in before the
    /// screen builds its own widgets.
    /// </summary>
    public SceneObject Open(ShowcaseScreen screen)
    {
        var root = Widgets.Fill(_canvas, screen.GetType().Name).SceneObject;
        Widgets.Panel(root.GetComponent<UiRect>()!, Widgets.Backdrop);
        screen.Build(root);
        return root;
    }

    public void Close(SceneObject root)
    {
        SceneObject.Destroy(root);
        Frames(2);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Host.RunFrame();
    }

    public bool FramesUntil(Func<bool> condition)
    {
        // Twenty seconds of real time bound the loop, however many frames that makes. The
        // condition is asked once more at the end, so it should be cheap and free of side effects.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
            Host.RunFrame();
        return condition();
    }

    public ScreenShot Shoot(string name)
    {
        var path = _folder.Combine(name + ".png");
        Host.SaveScreenshot(path);
        // A copy outside the temporary folder, overwritten by the next shot of the same name.
        var copy = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(copy);
        File.Copy(path, Path.Combine(copy, name + ".png"), overwrite: true);
        return new ScreenShot(PngImage.Read(path));
    }

    public void Dispose()
    {
        // Bundles go before the host, and the folder that holds their files goes last.
        HUResources.RemoveAllAssetBundle(true);
        Host.Dispose();
        _folder.Dispose();
    }
}
