using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Showcase.Screens;

/// <summary>
/// Walks the joystick screen's character the way the joystick points, in eight directions, and
/// puts the camera follower on the main camera while the screen is shown.
/// </summary>
public sealed class JoystickWalker : Behaviour
{
    private const float Speed = 3f;

    public SceneObject? world;
    public SkeletonPortrait? hero;
    public MoveStick? joystick;
    public float mapSize;
    public UiLabel? status;

    private Vector2 _direction;
    private bool _walking;
    private LookAt? _follower;
    private Vector3 _cameraHome;

    /// <summary>The eight-way direction the character walks in, (0, 0) when it stands.</summary>
    public Int2 Heading { get; private set; }

    protected override void OnStart()
    {
        joystick!.dragDirection = d => _direction = d;
        joystick.onDraging = angle => Heading = MoveStickExtend_.AngleSpliter(angle);
        joystick.onEndDrag = () =>
        {
            _direction = Vector2.Zero;
            Heading = Int2.Zero;
        };
        if (ViewCamera.Main is { } camera)
        {
            _cameraHome = camera.Node.Position;
            _follower = camera.SceneObject.AddComponent<LookAt>();
            _follower.target = hero!.Node;
            LookAt.Flash();
            LookAt.minSize = Vector3.Zero;
            LookAt.maxSize = new Vector3(mapSize, mapSize, 0);
        }
        ShowStatus();
    }

    protected override void OnUpdate()
    {
        if (hero is null)
            return;
        bool walking = Heading != Int2.Zero;
        if (walking)
        {
            var step = Vector2.Normalize(new Vector2(Heading.X, Heading.Y)) * Speed * SceneObject.Host.Time.DeltaTime;
            var at = hero.Node.Position + new Vector3(step, 0);
            hero.Node.Position = Vector3.Clamp(at, new Vector3(1, 1, 0), new Vector3(mapSize - 1, mapSize - 1, 0));
            if (Heading.X != 0)
                hero.Node.LocalScale = hero.Node.LocalScale with { X = MathF.Abs(hero.Node.LocalScale.X) * Heading.X };
        }
        if (walking != _walking)
        {
            _walking = walking;
            hero.Play(walking ? "walk" : "idle");
            ShowStatus();
        }
    }

    protected override void OnDestroyed()
    {
        SceneObject.Destroy(world);
        if (_follower is { Exists: true })
        {
            _follower.Node.Position = _cameraHome;
            SceneObject.Destroy(_follower);
        }
    }

    private void ShowStatus()
    {
        if (status is not null)
            status.Text = _walking ? $"行走 walking ({Heading.X}, {Heading.Y})" : "拖动摇杆行走 drag the stick to walk";
    }
}
