using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;
using Showcase.Lobby;
using Showcase.Screens;

namespace Benchmarks.Showcase;

/// <summary>
/// One frame of the showcase's busiest screens at the design size, as the lobby builds them: the
/// frame's behaviours and motions, then the draw list. The baseline is the same frame with an
/// empty screen; a 60 fps budget is 16.7 ms.
/// </summary>
[MemoryDiagnoser]
public class ScreenFrameBenchmark
{
    private TestHost _test = null!;
    private FrameDrawing _frame = null!;
    private readonly DrawList _list = new();

    [Params("Empty", nameof(CurvesScreen), nameof(NameListScreen), nameof(MotionScreen))]
    public string Screen { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost(ui: true);
        HostState<ScreenState>.Of(_test.Host).Resize(GameScreen.DesignWidth, GameScreen.DesignHeight);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var root = Widgets.Fill(canvas.SceneObject, Screen).SceneObject;
        Widgets.Panel(root.GetComponent<UiRect>()!, Widgets.Backdrop);
        if (Screen != "Empty")
            ((ShowcaseScreen)Activator.CreateInstance(typeof(ShowcaseScreen).Assembly.GetType("Showcase.Screens." + Screen)!)!).Build(root);
        _test.Step(3);
        _frame = new FrameDrawing(_test.Host);
        _frame.Build(_list);
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    [Benchmark]
    public int Frame()
    {
        _test.Step();
        _frame.Build(_list);
        return _list.Count;
    }
}
