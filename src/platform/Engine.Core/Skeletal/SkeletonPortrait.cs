using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Shows a skeleton and plays its animations. Each slot becomes a child object (under
/// "[skeleton]", in slot order) placed where its bone is, showing its sprite: a world sprite drawn
/// from <see cref="SortingOrder"/> up, or, under an <see cref="IPortraitSurface"/> (a UI canvas),
/// what that surface makes of it (give the portrait's object a scale of pixels per unit there). So
/// the window's ordinary drawing shows the character. Animations play on layers: a higher layer's keys override a lower one's, and within
/// a layer a newly played animation fades in over what is there.
/// </summary>
public sealed class SkeletonPortrait : Behaviour
{
    public const string RigName = "[skeleton]";

    public SkeletonData? Skeleton;

    /// <summary>Where slots find their sprites by name.</summary>
    public SpriteAtlas? Atlas;

    public int SortingOrder;

    /// <summary>Seconds a blended animation takes to fade in.</summary>
    public float BlendSeconds = 0.2f;

    /// <summary>Played, looping as authored, when the portrait starts; none when empty.</summary>
    public string? StartAnimation;

    private readonly List<AnimationPlayData> _playing = [];
    private SceneObject? _rig;
    private SkeletonData? _rigFor;
    private Node[] _slots = [];
    private BonePose[] _poses = [];
    private BonePose[] _inPortrait = [];

    /// <summary>Every playback the portrait holds, lowest layer first, in the order they were played.</summary>
    public IReadOnlyList<AnimationPlayData> Playing => _playing;

    /// <summary>
    /// Plays the named animation on a layer. With <paramref name="stopOthersOnLayer"/> the layer's
    /// other playbacks end once this one has faded in. With <paramref name="autoEnd"/> a
    /// non-looping animation lets go of the pose when it reaches its end; without, it holds its
    /// last pose (still ended) until something replaces it.
    /// </summary>
    public AnimationPlayData Play(string animationName, int layer = 0, AnimationBlend blend = AnimationBlend.Interpolate, bool stopOthersOnLayer = true, bool autoEnd = true) =>
        Play(new AnimationPlayData(animationName), layer, blend, stopOthersOnLayer, autoEnd);

    /// <summary>Plays a playback made beforehand (or played before, which starts it over); returns it.</summary>
    public AnimationPlayData Play(AnimationPlayData data, int layer = 0, AnimationBlend blend = AnimationBlend.Interpolate, bool stopOthersOnLayer = true, bool autoEnd = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        var skeleton = Skeleton ?? throw new InvalidOperationException($"The portrait on '{SceneObject.Name}' has no skeleton; set its Skeleton before playing '{data.AnimationName}'.");
        data.Animation = skeleton.FindAnimation(data.AnimationName) ?? throw new ArgumentException(
            $"The skeleton '{skeleton.Name}' has no animation '{data.AnimationName}'; it has {string.Join(", ", skeleton.AnimationNames.Order(StringComparer.Ordinal))}.", nameof(data));
        EnsureRig();
        _playing.Remove(data);
        bool fades = blend == AnimationBlend.Interpolate && BlendSeconds > 0f && _playing.Exists(p => p.Layer == layer);
        foreach (var other in _playing)
        {
            if (other.Layer != layer || !stopOthersOnLayer)
                continue;
            if (fades)
                other.EndsWhenBlended = true;
            else
                other.Stop();
        }
        data.Layer = layer;
        data.Time = 0f;
        data.Weight = fades ? 0f : 1f;
        data.AutoEnd = autoEnd;
        data.EndsWhenBlended = false;
        data.Released = false;
        data.Status = AnimationPlayStatus.Playing;
        int at = _playing.FindLastIndex(p => p.Layer <= layer) + 1;
        _playing.Insert(at, data);
        Pose();
        return data;
    }

    /// <summary>The named bone's pose relative to its parent bone, as the last frame set it.</summary>
    public BonePose LocalPose(string bone) => _poses[BoneIndex(bone)];

    /// <summary>The named bone's pose relative to the portrait's object.</summary>
    public BonePose PortraitPose(string bone) => _inPortrait[BoneIndex(bone)];

    protected override void OnStart()
    {
        EnsureRig();
        if (!string.IsNullOrEmpty(StartAnimation) && _playing.Count == 0)
            Play(StartAnimation, blend: AnimationBlend.None);
    }

    protected override void OnUpdate()
    {
        if (_playing.Count == 0)
            return;
        float delta = SceneObject.Host.Time.DeltaTime;
        for (int i = 0; i < _playing.Count; i++)
            Advance(_playing[i], delta);
        ReleaseFinished();
        Pose();
    }

    private void Advance(AnimationPlayData data, float delta)
    {
        if (data.Weight < 1f)
        {
            data.Weight = BlendSeconds > 0f ? MathF.Min(1f, data.Weight + delta / BlendSeconds) : 1f;
            if (data.Weight >= 1f)
                EndBlendedOver(data.Layer);
        }
        if (data.Status != AnimationPlayStatus.Playing)
            return;
        float duration = data.Animation!.Duration;
        data.Time += delta * data.Speed;
        if (data.Time < duration)
            return;
        if (data.IsLooping)
        {
            data.Time %= duration;
            return;
        }
        data.Time = duration;
        data.Status = AnimationPlayStatus.Ended;
        data.Released = data.AutoEnd;
    }

    private void EndBlendedOver(int layer)
    {
        foreach (var other in _playing)
        {
            if (other.Layer == layer && other.EndsWhenBlended)
                other.Stop();
        }
    }

    private void ReleaseFinished() => _playing.RemoveAll(p => p.Released || p.Status == AnimationPlayStatus.None);

    private void Pose()
    {
        if (_rigFor is null)
            return;
        var bones = _rigFor.Bones;
        for (int i = 0; i < bones.Count; i++)
            _poses[i] = bones[i].Setup;
        foreach (var data in _playing)
        {
            if (data.Released || data.Animation is null)
                continue;
            var timelines = data.Animation.Timelines;
            for (int t = 0; t < timelines.Count; t++)
            {
                var timeline = timelines[t];
                ref var pose = ref _poses[timeline.Bone];
                pose = pose.Mix(timeline.Sample(data.Time, pose), data.Weight, timeline.Channels);
            }
        }
        for (int i = 0; i < bones.Count; i++)
            _inPortrait[i] = bones[i].Parent < 0 ? _poses[i] : Compose(_inPortrait[bones[i].Parent], _poses[i]);
        var slots = _rigFor.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var pose = _inPortrait[slots[i].Bone];
            var node = _slots[i];
            node.LocalPosition = new Vector3(pose.Position, 0f);
            node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pose.Rotation * (MathF.PI / 180f));
            node.LocalScale = new Vector3(pose.Scale, 1f);
        }
    }

    // A child bone's pose inside its parent's: turned and scaled by the parent, without shear.
    private static BonePose Compose(BonePose parent, BonePose child)
    {
        float radians = parent.Rotation * (MathF.PI / 180f);
        var offset = child.Position * parent.Scale;
        var (sin, cos) = MathF.SinCos(radians);
        var turned = new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        return new BonePose(parent.Position + turned, parent.Rotation + child.Rotation, parent.Scale * child.Scale);
    }

    private int BoneIndex(string name)
    {
        EnsureRig();
        var bones = _rigFor?.Bones ?? throw new InvalidOperationException($"The portrait on '{SceneObject.Name}' has no skeleton.");
        for (int i = 0; i < bones.Count; i++)
        {
            if (bones[i].Name == name)
                return i;
        }
        throw new ArgumentException($"The skeleton '{_rigFor.Name}' has no bone '{name}'.", nameof(name));
    }

    // Builds the slot objects for the current skeleton, replacing any earlier ones (including a
    // copy that came along when this object was cloned).
    private void EnsureRig()
    {
        if (Skeleton is null || (ReferenceEquals(_rigFor, Skeleton) && _rig is { Exists: true }))
            return;
        foreach (var child in Node.Children.ToArray())
        {
            if (child.Name == RigName)
                SceneObject.Destroy(child.SceneObject);
        }
        _playing.Clear();
        _rig = new SceneObject(RigName);
        _rig.Node.SetParent(Node, keepWorldPosition: false);
        var surface = SceneObject.GetComponentInParent<IPortraitSurface>();
        _poses = new BonePose[Skeleton.Bones.Count];
        _inPortrait = new BonePose[Skeleton.Bones.Count];
        var slots = Skeleton.Slots;
        _slots = new Node[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = new SceneObject(slots[i].Name);
            slot.Node.SetParent(_rig.Node, keepWorldPosition: false);
            _slots[i] = slot.Node;
            var sprite = slots[i].Sprite is { } spriteName ? Atlas?.GetSprite(spriteName) : null;
            if (slots[i].Sprite is not null && sprite is null)
                Log.Warning($"The portrait on '{SceneObject.Name}' shows nothing in the slot '{slots[i].Name}': {(Atlas is null ? "it has no atlas" : $"the atlas '{Atlas.Name}' has no sprite '{slots[i].Sprite}'")}.");
            if (surface is not null)
                surface.ShowSlot(slot, sprite, slots[i].Color);
            else
                ShowInWorld(slot, sprite, slots[i].Color, SortingOrder + i);
        }
        _rigFor = Skeleton;
        Pose();
    }

    private static void ShowInWorld(SceneObject slot, Sprite? sprite, Color color, int order)
    {
        var display = slot.AddComponent<SpriteDisplay>();
        display.Sprite = sprite;
        display.Color = color;
        display.SortingOrder = order;
    }
}
