using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Shell.Tests;

/// <summary>
/// docs/ui-behaviours.md as a game team uses it: its C# examples compile into one logic module,
/// each template passes the content builder's check and is made by the shell's reader, and each
/// example, made from its template and made in code, does what the page says when tapped, dragged
/// and left to run.
/// </summary>
public partial class UiBehavioursDocTests
{
    private static readonly Lazy<string> s_page = new(() => File.ReadAllText(Path.Combine(GuideTests.RepositoryRoot(), "docs", "ui-behaviours.md")));

    private static readonly Lazy<Assembly> s_module = new(() =>
    {
        var trees = Sections().Select(s => CSharpSyntaxTree.ParseText(s.Code, new CSharpParseOptions(LanguageVersion.Latest), path: s.Title));
        var compilation = CSharpCompilation.Create("MyGame.Logic", trees, ScriptingDocTests.References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString());
        Assert.True(result.Success, "The page's examples do not compile:\n" + string.Join("\n", errors));
        return CodeRuntime.LoadModule(image.ToArray());
    });

    // The atlas the animator's template names, as a content bundle would give it.
    private static readonly Lazy<SpriteAtlas> s_coinFrames = new(() => new SpriteAtlas("ui_p/coin",
        Enumerable.Range(0, 8).Select(i => new Sprite($"coin {i}", Texture.Solid($"coin {i}", 8, 8, new Color(1, 0.8f, 0.2f))))));

    // Each section's title and the behaviour that makes its example in code.
    private static readonly (string Title, string InCode)[] s_examples =
    [
        ("The root canvas", "CanvasInCode"), ("Recycling list", "ScoreListInCode"), ("Joystick", "WalkerInCode"),
        ("Press and click buttons", "CounterInCode"), ("Frame animator", "SpinningCoinInCode"),
        ("Motion behaviours", "MotionsInCode"), ("Toggles", "ToggleInCode"),
    ];

    // Every example made from its template and made in code.
    public static TheoryData<string, string, bool> Examples()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var (title, inCode) in s_examples)
        {
            data.Add(title, inCode, true);
            data.Add(title, inCode, false);
        }
        return data;
    }

    [Fact]
    public void Every_section_has_one_template_and_one_code_example_and_every_template_passes_the_builders_check()
    {
        var sections = Sections();
        Assert.Equal(s_examples.Select(e => e.Title), sections.Select(s => s.Title.Split(':')[0]));
        var types = new ComponentTypeSet();
        types.AddLogicModule(s_module.Value);
        foreach (var section in sections)
        {
            var description = new TemplateReader().ParseObject(section.Template);
            TemplateCheck.Check(description, types, (name, type) => name == s_coinFrames.Value.Name && type == typeof(SpriteAtlas) ? null : $"the page's templates name no asset '{name}'.");
        }
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void Each_example_works_as_the_page_says(string title, string inCode, bool fromTemplate)
    {
        using var test = new TestHost(ui: true);
        var host = test.Host;
        var failures = new List<string>();
        host.BehaviourFailed += (behaviour, e) => failures.Add($"{behaviour}: {e}");
        var root = Make(host, title, inCode, fromTemplate);
        var module = s_module.Value;

        var play = new Play(host, root);
        switch (title)
        {
            case "The root canvas":
                HostState<ScreenState>.Of(host).Resize(540, 960);
                host.Step();
                Assert.Equal(0.75f, root.GetComponent<Canvas>()!.CurrentScale, 3);
                Assert.Equal(new Vector2(200, 200), play.Rect("Coin").Size);
                break;
            case "Recycling list":
                var rows = play.Find("Scores/Content").Node.Children.ToList();
                Assert.InRange(rows.Count, 5, 20);
                Assert.Equal("1. Player 1: 1000 points", play.Find("Scores/Content/item_0").GetComponentInChildren<UiLabel>()!.Text);
                play.Find("Scores").GetComponent<UiScrollView>()!.VerticalNormalizedPosition = 0;
                host.Step(2);
                Assert.Equal(rows.Count, play.Find("Scores/Content").Node.Children.Count());
                Assert.Equal("1000. Player 1000: 1 points", play.Find("Scores/Content/item_999").GetComponentInChildren<UiLabel>()!.Text);
                break;
            case "Joystick":
                var hero = play.Rect("Hero");
                var start = hero.AnchoredPosition;
                play.Drag(play.Screen(0, -380), play.Screen(100, -380), frames: 30);
                Assert.True(hero.AnchoredPosition.X > start.X + 50, $"the hero went to {hero.AnchoredPosition} from {start}");
                Assert.Equal(start.Y, hero.AnchoredPosition.Y, 1);
                break;
            case "Press and click buttons":
                var count = play.Find("Count").GetComponentInChildren<UiLabel>()!;
                play.Hold(play.Screen(0, 100), frames: 3);
                Assert.NotEqual("0", count.Text);
                Assert.False(play.Find("Panel").ActiveSelf);
                play.Tap(play.Screen(0, -100));
                host.Step(30);
                Assert.True(play.Find("Panel").ActiveSelf, "the click did not show the panel");
                break;
            case "Frame animator":
                var image = play.Find("Coin").GetComponent<UiImage>()!;
                var first = image.Sprite;
                host.Step(120);
                Assert.NotNull(first);
                Assert.Matches(@"^\d+ turns$", play.Find("Turns").GetComponentInChildren<UiLabel>()!.Text);
                break;
            case "Motion behaviours":
                var (floatAt, spinAt, glow, punch) = (play.Find("Float").Node.LocalPosition, play.Find("Spin").Node.LocalRotation, play.Find("Glow").GetComponent<UiImage>()!.Color.A, play.Find("Punch").Node.LocalScale);
                var scales = new List<Vector3>();
                for (int i = 0; i < 30; i++)
                {
                    host.Step();
                    scales.Add(play.Find("Punch").Node.LocalScale);
                }
                Assert.NotEqual(floatAt, play.Find("Float").Node.LocalPosition);
                Assert.NotEqual(spinAt, play.Find("Spin").Node.LocalRotation);
                Assert.NotEqual(glow, play.Find("Glow").GetComponent<UiImage>()!.Color.A);
                Assert.Contains(scales, s => s != punch);
                play.Tap(play.Screen(0, -300));
                host.Step(3);
                Assert.NotEqual(Vector3.One, play.Find("Coin").Node.LocalScale);
                break;
            case "Toggles":
                var (box, label, badge) = (play.Find("Music"), play.Find("Music label").GetComponentInChildren<UiLabel>()!, play.Find("Music badge"));
                Assert.False(badge.ActiveSelf);
                play.Tap(play.Screen(-200, 0));
                Assert.True(box.GetComponent<UiToggle>()!.IsOn);
                Assert.True(badge.ActiveSelf);
                Assert.True(PixelColors.Near(Rgb(box.GetComponent<UiImage>()!.Color), (0xFC, 0xA3, 0x11)), $"box {box.GetComponent<UiImage>()!.Color}");
                Assert.True(PixelColors.Near(Rgb(label.Color), (0xFC, 0xA3, 0x11)), $"label {label.Color}");
                play.Tap(play.Screen(-200, 0));
                Assert.False(badge.ActiveSelf);
                Assert.True(PixelColors.Near(Rgb(label.Color), (0x5C, 0x67, 0x7D)), $"label {label.Color}");
                break;
            default:
                throw new InvalidOperationException($"No check for the section '{title}'.");
        }
        Assert.Empty(failures);
        Assert.Empty(test.Log.Messages(LogLevel.Error));
        Assert.Empty(test.Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [MemberData(nameof(Titles))]
    public void Each_example_made_in_code_lays_out_as_its_template_does(string title, string inCode)
    {
        Dictionary<string, (Vector2 At, Vector2 Size)> Rects(bool fromTemplate)
        {
            using var test = new TestHost(ui: true);
            var root = Make(test.Host, title, inCode, fromTemplate);
            var rects = new Dictionary<string, (Vector2, Vector2)>(StringComparer.Ordinal);
            void Walk(Node node, string path)
            {
                if (node.SceneObject.GetComponent<UiRect>() is { } rect)
                    rects[path] = (rect.AnchoredPosition, rect.Size);
                foreach (var child in node.Children)
                    Walk(child, path.Length == 0 ? child.SceneObject.Name : $"{path}/{child.SceneObject.Name}");
            }
            Walk(root.Node, "");
            return rects;
        }

        var template = Rects(fromTemplate: true);
        var code = Rects(fromTemplate: false);

        var shared = template.Keys.Intersect(code.Keys).Where(p => p.Length > 0).ToList();
        Assert.NotEmpty(shared);
        // Within half a design pixel: the motions have begun to move things in the first frames.
        foreach (var path in shared)
        {
            Assert.True(Vector2.Distance(template[path].At, code[path].At) < 0.5f && template[path].Size == code[path].Size,
                $"'{path}': the template puts it at {template[path].At}, {template[path].Size} in size; the code at {code[path].At}, {code[path].Size}");
        }
    }

    public static TheoryData<string, string> Titles()
    {
        var data = new TheoryData<string, string>();
        foreach (var (title, inCode) in s_examples)
            data.Add(title, inCode);
        return data;
    }

    // The example on a screen of the design size with a pointer dispatcher, made from its template
    // or by its behaviour in code, after its first frames.
    private static SceneObject Make(HeadlessHost host, string title, string inCode, bool fromTemplate)
    {
        var section = Sections().Single(s => s.Title.StartsWith(title, StringComparison.Ordinal));
        var module = s_module.Value;
        HostState<ScreenState>.Of(host).Resize(GameScreen.DesignWidth, GameScreen.DesignHeight);
        new SceneObject("Events").AddComponent<PointerDispatcher>();
        SceneObject root;
        if (fromTemplate)
        {
            var reader = new TemplateReader { AssetResolver = (name, type) => name == s_coinFrames.Value.Name && type == typeof(SpriteAtlas) ? s_coinFrames.Value : null };
            root = reader.ParseTemplate("Canvas", section.Template).Instantiate();
        }
        else
        {
            root = new SceneObject("Canvas");
            root.AddComponent<Canvas>();
            root.AddComponent<UiRect>();
            root.AddComponent<UiRayCaster>();
            root.AddComponent(module.GetType("MyGame." + inCode, throwOnError: true)!);
        }
        host.Step(2);
        return root;
    }

    private static (int R, int G, int B) Rgb(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private sealed record Section(string Title, string Template, string Code);

    // Each "##" section with its one json block and one csharp block.
    private static List<Section> Sections() =>
    [
        .. SectionPattern().Matches(s_page.Value).Select(m =>
        {
            var body = m.Groups[2].Value;
            var json = JsonBlock().Matches(body).Select(b => b.Groups[1].Value).ToList();
            var code = CodeBlock().Matches(body).Select(b => b.Groups[1].Value).ToList();
            Assert.True(json.Count == 1 && code.Count == 1, $"The section '{m.Groups[1].Value}' has {json.Count} json and {code.Count} csharp blocks, not one of each.");
            return new Section(m.Groups[1].Value.Trim(), json[0], code[0]);
        }),
    ];

    // Plays the pointer on the test's screen, where one design pixel is one screen pixel.
    private sealed record Play(HeadlessHost Host, SceneObject Root)
    {
        public SceneObject Find(string path) => Root.Node.Find(path)?.SceneObject ?? throw new InvalidOperationException($"The example has no object '{path}'.");

        public UiRect Rect(string path) => Find(path).GetComponent<UiRect>()!;

        // A canvas position from the screen's middle.
        public Vector2 Screen(float x, float y) => new(GameScreen.DesignWidth / 2f + x, GameScreen.DesignHeight / 2f + y);

        public void Hold(Vector2 at, int frames)
        {
            InputState.Of(Host).SetTouch(0, at);
            Host.Step(frames);
            InputState.Of(Host).ReleaseAllTouches();
            Host.Step();
        }

        public void Tap(Vector2 at) => Hold(at, 1);

        public void Drag(Vector2 from, Vector2 to, int frames)
        {
            InputState.Of(Host).SetTouch(0, from);
            Host.Step();
            for (int i = 1; i <= frames; i++)
            {
                InputState.Of(Host).SetTouch(0, Vector2.Lerp(from, to, Math.Min(1f, i / 5f)));
                Host.Step();
            }
            InputState.Of(Host).ReleaseAllTouches();
            Host.Step();
        }
    }

    [GeneratedRegex(@"^## (.+?)\n(.*?)(?=^## |\z)", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex SectionPattern();

    [GeneratedRegex(@"^```json\n(.*?)^```", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex JsonBlock();

    [GeneratedRegex(@"^```csharp\n(.*?)^```", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex CodeBlock();
}
