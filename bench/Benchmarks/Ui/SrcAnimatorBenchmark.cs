using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Ui;

namespace Benchmarks.Ui;

/// <summary>
/// One frame of 1,000 frame animators that each change frame every frame, against a bare loop
/// that does the same per animator: read the clock, compare it with the last change, show the
/// next sprite on an image, look for a frame callback and advance.
/// </summary>
[MemoryDiagnoser]
public class SrcAnimatorBenchmark
{
    private const int Animators = 1000;
    private const int Frames = 8;
    private string _folder = "";
    private HeadlessHost _host = null!;
    private Sprite[] _frames = [];
    private BareAnimator[] _bare = [];
    /// <summary>
    /// Stays empty, so the baseline pays for a lookup that misses and never for a callback.
    /// </summary>
    private readonly Dictionary<int, Action> _callbacks = [];
    private float _clock;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}");
        _host = new HeadlessHost(new HostOptions { DataFolder = _folder, ConsoleLog = false, ResourcesFolder = null });
        _host.AddSystem(new PresentationSystem(_host));
        var texture = Texture.Solid("frames", 8, 8, Color.White);
        _frames = [.. Enumerable.Range(0, Frames).Select(i => new Sprite($"f{i}", texture))];
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _bare = new BareAnimator[Animators];
        for (int i = 0; i < Animators; i++)
        {
            var obj = new SceneObject($"anim {i}");
            obj.Node.SetParent(canvas.Node, keepWorldPosition: false);
            obj.AddComponent<UiRect>().SizeDelta = new Vector2(10, 10);
            obj.AddComponent<SrcAnimator>().SetClips(_frames, 1000, true);
            _bare[i] = new BareAnimator { Image = new SceneObject($"bare {i}").AddComponent<UiImage>() };
        }
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int BareLoop()
    {
        _clock += 1f / 60f;
        int shown = 0;
        foreach (var a in _bare)
        {
            // One call moves the clock by about 0.0167 s, well past the 0.001 s limit, so the
            // animators change frame on each call rather than being skipped.
            if (_clock - a.LastTime < 0.001f)
                continue;
            a.LastTime = _clock;
            a.Image!.Sprite = _frames[a.Frame];
            if (_callbacks.TryGetValue(a.Frame, out var callback))
                callback();
            // Runs 0 to 7 and then wraps to 0, so the index always fits the 8 sprites.
            a.Frame = a.Frame < Frames - 1 ? a.Frame + 1 : 0;
            shown++;
        }
        return shown;
    }

    [Benchmark]
    public int OneFrame()
    {
        _host.Step();
        return _host.Time.FrameCount;
    }

    /// <summary>
    /// Being a class, it lets the loop's writes to LastTime and Frame last until the next call.
    /// </summary>
    private sealed class BareAnimator
    {
        public UiImage? Image;
        public float LastTime;
        public int Frame;
    }
}
