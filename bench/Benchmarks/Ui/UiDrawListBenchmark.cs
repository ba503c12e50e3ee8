using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Benchmarks.Ui;

/// <summary>
/// A frame's UI work for 1,000 elements (100 panels of 8 images and 2 labels): building the draw
/// list of a still screen, and laying everything out again after a resize before building it,
/// against a bare loop that turns the same 1,000 rectangles into screen quads.
/// </summary>
[MemoryDiagnoser]
public class UiDrawListBenchmark
{
    private const int Panels = 100;
    private TestHost _test = null!;
    private HeadlessHost _host = null!;
    private FrameDrawing _frame = null!;
    private ScreenState _screen = null!;
    private Canvas _canvas = null!;
    private readonly DrawList _list = new();
    private Rect[] _rects = [];
    private Matrix4x4[] _matrices = [];
    private DrawItem[] _bare = [];
    private bool _wide;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost();
        _host = _test.Host;
        _screen = HostState<ScreenState>.Of(_host);
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var texture = Texture.Solid("white", 8, 8, Color.White);
        var sprite = new Sprite("white", texture);
        for (int p = 0; p < Panels; p++)
        {
            // Lays the panels out as a 10 by 10 grid centred on zero. Panel 0 sits at (-315, -540)
            // and panel 99 at (315, 540), and steps of 70 by 120 leave gaps between panels of 64
            // by 110.
            var panel = Element<UiImage>(_canvas.Node, new Vector2((p % 10 - 4.5f) * 70, (p / 10 - 4.5f) * 120), new Vector2(64, 110));
            panel.Sprite = sprite;
            // Seven icons and the panel's own image make 8 images; with the 2 labels that is 10
            // elements a panel, or 1,000 in all.
            for (int i = 0; i < 7; i++)
            {
                var icon = Element<UiImage>(panel.Node, new Vector2(0, 40 - i * 12), new Vector2(60, 10));
                // Even icons are Filled and odd ones Simple, so a panel has 4 of one and 3 of the
                // other and the build meets both types.
                icon.Type = i % 2 == 0 ? UiImageType.Filled : UiImageType.Simple;
                icon.FillAmount = 0.5f;
            }
            for (int i = 0; i < 2; i++)
            {
                var label = Element<UiLabel>(panel.Node, new Vector2(0, -45 + i * 10), new Vector2(60, 10));
                label.FontSize = 8;
                label.Text = i == 0 ? $"Lv {p}" : "金币";
            }
        }
        _host.Step();
        _frame = new FrameDrawing(_host);
        _frame.Build(_list);

        var graphics = _canvas.SceneObject.GetComponentsInChildren<UiGraphic>();
        // Taken after the step above, so the rectangles and matrices are those of a finished
        // layout. Both arrays and _bare have one entry per graphic in the same order, which lets
        // the baseline use one index for all three.
        _rects = graphics.Select(g => g.Rect.Rect).ToArray();
        _matrices = graphics.Select(g => g.Node.LocalToWorld).ToArray();
        _bare = new DrawItem[graphics.Count];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _test.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BareRectangleLoop()
    {
        for (int i = 0; i < _rects.Length; i++)
        {
            var r = _rects[i];
            var m = _matrices[i];
            ref var item = ref _bare[i];
            item.BottomLeft = Corner(r.XMin, r.YMin, m);
            item.BottomRight = Corner(r.XMax, r.YMin, m);
            item.TopRight = Corner(r.XMax, r.YMax, m);
            item.TopLeft = Corner(r.XMin, r.YMax, m);
            item.Color = Color.White;
        }
        return _bare.Length;
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _frame.Build(_list);
        return _list.Count;
    }

    [Benchmark]
    public int ResizeLayoutAndBuild()
    {
        // Flipping the width makes the size really change on each call: 800 first, then 720, then
        // 800 again. A fixed size would give the layout nothing new to do.
        _wide = !_wide;
        _screen.Resize(_wide ? 800 : 720, 1280);
        // Must follow Resize and precede Build, so that the canvas fits the new size before the
        // list is made from it.
        _canvas.FitToScreen();
        _frame.Build(_list);
        return _list.Count;
    }

    private static Vector2 Corner(float x, float y, in Matrix4x4 m)
    {
        // The matrix moves the corner from the element's local space to the canvas's world space;
        // the resulting depth is dropped because a quad needs only x and y.
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }

    private static T Element<T>(Node parent, Vector2 position, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject("e");
        obj.Node.SetParent(parent, keepWorldPosition: false);
        // The rect is added and sized before the graphic, so it is already in place when T joins
        // the object.
        var rect = obj.AddComponent<UiRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj.AddComponent<T>();
    }
}
