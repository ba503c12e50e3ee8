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
/// One whole frame of the showcase in the real window at the shell's size (540×960): the lobby and
/// every screen it opens, each opened through the lobby as a player does, with input, behaviours,
/// motions, the draw list and the drawing itself, on whatever GL the display offers (under Xvfb, a
/// software one). Two baselines: the empty canvas, still, whose frames are not drawn again (what a
/// still screen costs at least), and the same canvas with a small square turning on it, drawn every
/// frame (what any moving screen costs at least). 60 fps leave 16.7 ms a frame.
/// Needs a display: xvfb-run -a -s '-screen 0 1280x1024x24' dotnet run -c Release --project bench/Benchmarks -- --filter '*ScreenWindowFrame*'
/// </summary>
[MemoryDiagnoser]
// An iteration lasts a whole run and rest of the curves screen's runners (2.6 s), so every one
// holds the same share of frames with something new.
[IterationTime(2600)]
public class ScreenWindowFrameBenchmark
{
    private const string Empty = "Empty";
    private const string EmptyDrawn = "Empty, drawn";
    private const string Lobby = "Lobby";

    private TempFolder _folder = null!;
    private DesktopHost _host = null!;

    /// <summary>The empty canvas, the lobby, then every screen by its class name, in button order.</summary>
    public static IEnumerable<string> Screens() =>
        [Empty, EmptyDrawn, Lobby, .. ShowcaseLobby.FindScreens(typeof(ShowcaseScreen).Assembly).Select(s => s.GetType().Name)];

    [ParamsSource(nameof(Screens))]
    public string Screen { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = new TempFolder("screen-frame-bench");
        var content = ShowcaseContent();
        Builder.Build(new BuildOptions
        {
            SourceFolder = content,
            OutputFolder = _folder.Combine("content"),
            ManifestVersion = 1,
            KeyFile = _folder.Combine("key.pem"),
            // The lobby's template names the game's own types, which the builder does not load.
            CheckComponents = false,
        });
        // A frame rate far above 60, so the host never waits for the next frame.
        _host = new DesktopHost(new HostOptions { DataFolder = _folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false },
            new WindowOptions { Width = 540, Height = 960, Title = "screen frame benchmark", FramesPerSecond = 1000 });
        foreach (var bundle in (string[])["hero_p", "ui_p"])
            HUResources.AddAssetBundle(Bundle.LoadFromFile(_folder.Combine("content", "AssetBundles", bundle)));
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<ViewCamera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        if (Screen is Empty or EmptyDrawn)
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var root = Widgets.Fill(canvas.SceneObject, Empty);
            Widgets.Panel(root, Widgets.Backdrop);
            if (Screen == EmptyDrawn)
            {
                var square = Widgets.Place(root.SceneObject, "Square", 10, 10, 8, 8);
                Widgets.Panel(square, Widgets.Ink);
                var turning = square.SceneObject.AddComponent<Rolling>();
                turning.perAngle = 1f;
                turning.z = true;
            }
        }
        else
        {
            var json = File.ReadAllText(Path.Combine(content, "prefab_p", "Canvas.template.json"));
            var lobby = new TemplateReader().ParseTemplate("Canvas", json).Instantiate().GetComponent<ShowcaseLobby>()!;
            _host.RunFrame();
            if (Screen != Lobby)
                lobby.Open(lobby.Screens.Single(s => s.GetType().Name == Screen));
        }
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
