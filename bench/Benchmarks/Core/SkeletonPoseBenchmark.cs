/*
 * Measures what the engine adds to posing many skeletons, with the bare pose arithmetic as the
 * baseline. Setup attaches one shared generated skeleton and atlas to each portrait and runs a
 * frame before measuring. The baseline samples the same animation into two reused arrays, first
 * the local poses and then the composed ones, while the other benchmark just steps the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Testing;

namespace Benchmarks.Core;

/// <summary>
/// One frame of 200 portraits, each a 12-bone skeleton walking (three keyed channels a bone, five
/// keys each), against a bare loop of the same sampling and bone composition into arrays: the
/// difference is the engine's part (play state, slot objects, their nodes).
/// </summary>
[MemoryDiagnoser]
public class SkeletonPoseBenchmark
{
    private const int Portraits = 200;
    private const int Bones = 12;
    private TestHost _test = null!;
    private HeadlessHost _host = null!;
    private SkeletonData _skeleton = null!;
    private readonly BonePose[] _local = new BonePose[Bones];
    private readonly BonePose[] _composed = new BonePose[Bones];
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _skeleton = Walker();
        _test = new TestHost();
        _host = _test.Host;
        _host.Start();
        var texture = Texture.Solid("parts", 32, 32, Color.White);
        var atlas = new SpriteAtlas("parts", [new Sprite("part", texture)]);
        for (int i = 0; i < Portraits; i++)
        {
            var portrait = new SceneObject($"walker {i}").AddComponent<SkeletonPortrait>();
            portrait.Skeleton = _skeleton;
            portrait.Atlas = atlas;
            portrait.StartAnimation = "walk";
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _test.Dispose();
    }

    [Benchmark(Baseline = true)]
    public float BarePoseMath()
    {
        // Wraps at 1, the length of the walk in seconds, so about 60 calls play one cycle.
        _time = (_time + 1f / 60f) % 1f;
        var walk = _skeleton.FindAnimation("walk")!;
        float sum = 0f;
        for (int p = 0; p < Portraits; p++)
        {
            // Each portrait starts from the setup pose, as the arrays still hold the previous
            // portrait's result.
            for (int b = 0; b < Bones; b++)
                _local[b] = _skeleton.Bones[b].Setup;
            for (int t = 0; t < walk.Timelines.Count; t++)
            {
                var timeline = walk.Timelines[t];
                // The ref makes the assignment below write into the array; a plain local would
                // leave the array unchanged.
                ref var pose = ref _local[timeline.Bone];
                pose = pose.Mix(timeline.Sample(_time, pose), 1f, timeline.Channels);
            }
            for (int b = 0; b < Bones; b++)
            {
                // Relies on the chain built in Walker, where each bone's parent is the one before
                // it, so ascending order finds the parent already composed.
                var parent = b == 0 ? BonePose.Identity : _composed[b - 1];
                // Rotation is in degrees. The offset is scaled, turned and then added to the
                // parent's position: with a parent at 90 degrees and scale 1, an offset of (0,
                // 0.3) becomes about (-0.3, 0).
                var (sin, cos) = MathF.SinCos(parent.Rotation * (MathF.PI / 180f));
                var offset = _local[b].Position * parent.Scale;
                _composed[b] = new BonePose(parent.Position + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos),
                    parent.Rotation + _local[b].Rotation, parent.Scale * _local[b].Scale);
            }
            // The last bone depends on the whole chain, and returning the sum keeps the work from
            // being optimised away.
            sum += _composed[Bones - 1].Position.X;
        }
        return sum;
    }

    [Benchmark]
    public void HostFrame() => _host.Step();

    private static SkeletonData Walker()
    {
        var bones = new List<BoneData>();
        var slots = new List<SlotData>();
        var timelines = new List<BoneTimeline>();
        for (int b = 0; b < Bones; b++)
        {
            bones.Add(new BoneData($"bone {b}", b - 1, new BonePose(new Vector2(0, 0.3f), 0f, Vector2.One)));
            slots.Add(new SlotData($"slot {b}", b, "part", Color.White));
            // Five keys at 0, 0.25, 0.5, 0.75 and 1 span the walk, and adding the bone index
            // shifts the phase between bones. For bone 0, amplitude 20 and rest 0, key 1 has X =
            // 20 * sin(1), about 16.8, and Y = 0.
            Keyframe[] Keys(float amplitude, float rest) => [.. Enumerable.Range(0, 5).Select(k => new Keyframe(k * 0.25f, new Vector2(rest + amplitude * MathF.Sin(k + b), rest)))];
            timelines.Add(new BoneTimeline(b, Keys(0.05f, 0f), Keys(20f, 0f), Keys(0.1f, 1f)));
        }
        return new SkeletonData("walker", bones, slots, [new SkeletonAnimation("walk", 1f, loop: true, [.. timelines])]);
    }
}
