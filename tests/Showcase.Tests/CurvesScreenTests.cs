using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Testing;
using Engine.Ui;
using MyTween;
using Showcase.Screens;
using static MyTween.Ease;

namespace Showcase.Tests;

public class CurvesScreenTests
{
    private const int Width = 540;
    private const int Height = 960;

    [Fact]
    public void The_window_shows_every_curve_with_its_name_and_its_runner_and_the_curves_have_their_shapes()
    {
        using var folder = new TempFolder();
        using var host = new DesktopHost(
            new HostOptions { DataFolder = folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false },
            new WindowOptions { Width = Width, Height = Height, Title = "curves screen test" });
        var root = Root();
        new CurvesScreen().Build(root.SceneObject);
        // The runners go round on the real clock; the picture is taken with them about half way,
        // over the middles of the graphs that are checked below.
        var runner = root.Node.Find("Liner/Plot/Runner")!.SceneObject.GetComponent<UiRect>()!;
        for (int i = 0; i < 2000 && !(runner.AnchorMin.X is > 0.45f and < 0.55f); i++)
            host.RunFrame();

        var path = folder.Combine("curves.png");
        host.SaveScreenshot(path);
        KeepCopy(path);
        var png = PngImage.Read(path);

        var plots = new List<(int X0, int Y0, int X1, int Y1)>();
        foreach (var type in Enum.GetValues<EaseType>())
        {
            var cell = root.Node.Find(type.ToString())!;
            var plot = Box(cell.Find("Plot")!);
            plots.Add(plot);
            Assert.True(Count(png, plot, IsCurve) > 40, $"{type}: no curve drawn");
            // A line, not dots: across the graph (bar a small margin each side) every column has
            // some of the curve, and what one column has touches what the next one has.
            int margin = (plot.X1 - plot.X0) / 20;
            (int Top, int Bottom)? previous = null;
            for (int x = plot.X0 + margin; x <= plot.X1 - margin; x++)
            {
                var rows = Enumerable.Range(plot.Y0, plot.Y1 - plot.Y0 + 1).Where(y => IsCurve(png.Rgb(x, y)) || IsRunner(png.Rgb(x, y))).ToList();
                Assert.True(rows.Count > 0, $"{type}: the curve has a gap at column {x}");
                if (previous is { } p)
                    Assert.True(rows[0] <= p.Bottom + 1 && rows[^1] >= p.Top - 1, $"{type}: the curve breaks between columns {x - 1} and {x}");
                previous = (rows[0], rows[^1]);
            }
            Assert.True(Count(png, plot, IsRunner) > 9, $"{type}: no runner drawn");
            Assert.True(Count(png, Box(cell.Find("Name")!), (r, g, b) => r > 150 && g > 150 && b > 150) > 10, $"{type}: no name drawn");
        }
        // Every curve stays inside its graph: no curve colour anywhere else on the screen.
        int outside = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (IsCurve(png.Rgb(x, y)) && !plots.Any(p => x >= p.X0 - 1 && x <= p.X1 + 1 && y >= p.Y0 - 1 && y <= p.Y1 + 1))
                    outside++;
        Assert.Equal(0, outside);
        Assert.Equal("Linear", root.Node.Find("Liner/Name")!.SceneObject.GetComponent<UiLabel>()!.Text);

        // Midway across, linear is half way up, quad-in a quarter and quad-out three quarters.
        Assert.InRange(MidwayHeight(png, root, EaseType.Liner), 0.5f - 0.06f, 0.5f + 0.06f);
        Assert.InRange(MidwayHeight(png, root, EaseType.QuadIn), 0.25f - 0.06f, 0.25f + 0.06f);
        Assert.InRange(MidwayHeight(png, root, EaseType.QuadOut), 0.75f - 0.06f, 0.75f + 0.06f);
    }

    [Fact]
    public void Runners_follow_their_curves_and_stop_when_the_screen_goes()
    {
        using var t = new TestHost();
        t.Host.FrameInterval = TimeSpan.FromSeconds(0.25);
        var root = Root();
        new CurvesScreen().Build(root.SceneObject);

        t.Step(4); // one second of each two-second run
        foreach (var type in (EaseType[])[EaseType.QuadIn, EaseType.BounceOut, EaseType.ElasticOut])
        {
            var runner = root.Node.Find($"{type}/Plot/Runner")!.SceneObject.GetComponent<UiRect>()!;
            Assert.Equal(new Vector2(0.5f, CurvesScreen.Height(Smooth(0f, 1f, 0.5f, type), type)), runner.AnchorMin);
        }
        Assert.Equal(31, global::MyTween.Tween.Instance.tweenStates!.Count);

        SceneObject.Destroy(root.SceneObject);
        t.Step(2);

        Assert.Empty(global::MyTween.Tween.Instance.tweenStates!);
    }

    // A full-window root on a canvas, the way the lobby gives one to a screen.
    private static UiRect Root()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var root = new SceneObject("CurvesScreen").AddComponent<UiRect>();
        root.Node.SetParent(canvas.Node, keepWorldPosition: false);
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        root.SceneObject.AddComponent<UiImage>().Color = new Color(0.114f, 0.208f, 0.341f);
        return root;
    }

    // Where the curve crosses the middle of its graph, in value terms (0 at the line for 0, 1 at the
    // line for 1). The runner, centred on the curve, may be passing there and counts as curve.
    private static float MidwayHeight(PngImage png, UiRect root, EaseType type)
    {
        var (x0, y0, x1, y1) = Box(root.Node.Find($"{type}/Plot")!);
        int middle = (x0 + x1) / 2;
        var rows = new List<int>();
        for (int x = middle - 1; x <= middle + 1; x++)
            for (int y = y0; y <= y1; y++)
                if (IsCurve(png.Rgb(x, y)) || IsRunner(png.Rgb(x, y)))
                    rows.Add(y);
        Assert.True(rows.Count > 0, $"{type}: no curve at the middle of its graph");
        float fromBottom = (y1 - (float)rows.Average()) / (y1 - y0);
        // Undo the graph's value range to get back to the curve's value.
        float zero = CurvesScreen.Height(0f, type), one = CurvesScreen.Height(1f, type);
        return (fromBottom - zero) / (one - zero);
    }

    // The rectangle's box in screenshot pixels (top-left origin); the overlay canvas works in pixels with y up.
    private static (int X0, int Y0, int X1, int Y1) Box(Node node)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.SceneObject.GetComponent<UiRect>()!.GetWorldCorners(corners);
        return ((int)MathF.Ceiling(corners[0].X), Height - (int)corners[1].Y, (int)corners[2].X - 1, Height - (int)MathF.Ceiling(corners[0].Y) - 1);
    }

    private static int Count(PngImage png, (int X0, int Y0, int X1, int Y1) box, Func<int, int, int, bool> isInk)
    {
        int count = 0;
        for (int y = box.Y0; y <= box.Y1; y++)
        {
            for (int x = box.X0; x <= box.X1; x++)
            {
                var (r, g, b) = png.Rgb(x, y);
                if (isInk(r, g, b))
                    count++;
            }
        }
        return count;
    }

    private static bool IsCurve((int R, int G, int B) p) => IsCurve(p.R, p.G, p.B);

    private static bool IsCurve(int r, int g, int b) => Near(r, g, b, CurvesScreen.CurveColor);

    private static bool IsRunner((int R, int G, int B) p) => IsRunner(p.R, p.G, p.B);

    private static bool IsRunner(int r, int g, int b) => Near(r, g, b, CurvesScreen.RunnerColor);

    private static bool Near(int r, int g, int b, Color c) =>
        Math.Abs(r - c.R * 255) < 24 && Math.Abs(g - c.G * 255) < 24 && Math.Abs(b - c.B * 255) < 24;

    // A copy next to the test binaries, for a person to look at.
    private static void KeepCopy(string path)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, "curves-screen.png"), overwrite: true);
    }
}
