using System.Numerics;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine.Bundles;
using Engine.Core;
using Engine.Desktop;
using Engine.Testing;
using Engine.Ui;
using Showcase.Lobby;
using Showcase.Screens;

namespace Benchmarks.Showcase;

/// <summary>
/// One whole frame of a showcase screen in the real window at the shell's size (540×960): input,
/// behaviours, motions, the draw list and the drawing itself, on whatever GL the display offers
/// (under Xvfb, a software one). The baseline is an empty screen; 60 fps leave 16.7 ms a frame.
/// Needs a display: xvfb-run -a -s '-screen 0 1280x1024x24' dotnet run -c Release --project bench/Benchmarks -- --filter '*ScreenWindowFrame*'
/// </summary>
public class ScreenWindowFrameBenchmark
{
    private TempFolder _folder = null!;
    private DesktopHost _host = null!;

    [Params("Empty", nameof(CurvesScreen), nameof(JoystickScreen), nameof(NameListScreen))]
    public string Screen { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = new TempFolder("screen-frame-bench");
        Builder.Build(new BuildOptions
        {
            SourceFolder = ShowcaseContent(),
            OutputFolder = _folder.Combine("content"),
            ManifestVersion = 1,
            KeyFile = _folder.Combine("key.pem"),
            // Only the character's bundle is used; the lobby's template names the game's own types.
            CheckComponents = false,
        });
        // A frame rate far above 60, so the host never waits for the next frame.
        _host = new DesktopHost(new HostOptions { DataFolder = _folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false },
            new WindowOptions { Width = 540, Height = 960, Title = "screen frame benchmark", FramesPerSecond = 1000 });
        HUResources.AddAssetBundle(Bundle.LoadFromFile(_folder.Combine("content", "AssetBundles", "hero_p")));
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<ViewCamera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var root = Widgets.Fill(canvas.SceneObject, Screen).SceneObject;
        Widgets.Panel(root.GetComponent<UiRect>()!, Widgets.Backdrop);
        if (Screen != "Empty")
            ((ShowcaseScreen)Activator.CreateInstance(typeof(ShowcaseScreen).Assembly.GetType("Showcase.Screens." + Screen)!)!).Build(root);
        for (int i = 0; i < 10; i++)
            _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HUResources.RemoveAllAssetBundle(true);
        _host.Dispose();
        _folder.Dispose();
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    // The showcase's content source, found from the benchmark's own folder up.
    private static string ShowcaseContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "samples", "showcase", "content");
            if (Directory.Exists(content))
                return content;
        }
        throw new DirectoryNotFoundException("The showcase's content folder was not found above " + AppContext.BaseDirectory);
    }
}
