using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Ui;

namespace Benchmarks.Ui;

/// <summary>
/// One scroll step of a recycling list (the first visible item changes by one, so one pool object
/// is renamed, placed and refilled), for a short and a very long list, against moving the content
/// alone. The step should cost the same whatever the list's length.
/// </summary>
[MemoryDiagnoser]
public class InfinityScrollBenchmark
{
    private const float Step = 110f;
    private const int Window = 80;
    private string _folder = "";
    private HeadlessHost _host = null!;
    private UiRect _content = null!;
    private InfinityScrollView _list = null!;
    private int _filled;
    private int _at;
    private int _direction = 1;

    [Params(100, 1_000_000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}");
        _host = new HeadlessHost(new HostOptions { DataFolder = _folder, ConsoleLog = false, ResourcesFolder = null });
        _host.AddSystem(new PresentationSystem(_host));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("scroll");
        view.SetActive(false);
        view.Node.SetParent(canvas.Node, keepWorldPosition: false);
        view.AddComponent<UiRect>().SizeDelta = new Vector2(300, 500);
        var content = new SceneObject("content");
        content.Node.SetParent(view.Node, keepWorldPosition: false);
        _content = content.AddComponent<UiRect>();
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _content.SizeDelta = Vector2.Zero;
        _content.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<UiScrollView>();
        scroll.Content = _content;
        var row = new SceneObject("row");
        row.AddComponent<UiRect>().SizeDelta = new Vector2(300, 100);
        row.AddComponent<UiImage>();
        _list = view.AddComponent<InfinityScrollView>();
        _list.prefab = row;
        _list.itemGap = 10;
        _list.OnFill = (_, index) => _filled = index;
        view.SetActive(true);
        _list.Setup(Items);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int MoveContentOnly()
    {
        Advance();
        _content.AnchoredPosition = new Vector2(0, _at * Step + 1f);
        return _at;
    }

    [Benchmark]
    public int ScrollOneStep()
    {
        Advance();
        _content.AnchoredPosition = new Vector2(0, _at * Step + 1f);
        _list.OnScrollChange(Vector2.Zero);
        return _filled;
    }

    // Back and forth over the first items, one step at a time, so every call moves one object.
    private void Advance()
    {
        if (_at + _direction is < 0 or >= Window)
            _direction = -_direction;
        _at += _direction;
    }
}
