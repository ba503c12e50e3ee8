using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Showcase.Screens;

/// <summary>
/// Walks the joystick screen's character the way the joystick points, in eight directions (or the
/// arrow and WASD keys, while the stick is left alone), and puts the camera follower on the main
/// camera while the screen is shown.
/// </summary>
public sealed class JoystickWalker : Behaviour
{
    private const float Speed = 3f;

    // The eight headings as arrows, by row from down to up, then left to right.
    private static readonly string[] s_arrows = ["↙", "↓", "↘", "←", "", "→", "↖", "↑", "↗"];

    public SceneObject? world;
    public SkeletonPortrait? hero;
    public MoveStick? joystick;
    public float mapSize;
    public UiLabel? status;

    private Int2 _stick;
    private bool _centred;
    private Int2 _shown;
    private bool _walking;
    private LookAt? _follower;
    private Vector3 _cameraHome;

    /// <summary>The eight-way direction the character walks in, (0, 0) when it stands.</summary>
    public Int2 Heading { get; private set; }

    protected override void OnStart()
    {
        // A knob resting at the centre reports angle 0 (straight right); its direction is zero then,
        // and the character stands.
        joystick!.dragDirection = direction => _centred = direction == Vector2.Zero;
        joystick.onDraging = angle => _stick = _centred ? Int2.Zero : MoveStickExtend_.AngleSpliter(angle);
        joystick.onEndDrag = () => _stick = Int2.Zero;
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
        Heading = _stick != Int2.Zero ? _stick : Keys();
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
        }
        if (Heading != _shown)
        {
            _shown = Heading;
            ShowStatus();
        }
    }

    protected override void OnDestroyed()
    {
        // The world is made without a parent, so destroying the screen's root does not remove it.
        SceneObject.Destroy(world);
        if (_follower is { Exists: true })
        {
            _follower.Node.Position = _cameraHome;
            SceneObject.Destroy(_follower);
        }
    }

    private static Int2 Keys()
    {
        static int Pressed(Key arrow, Key letter) => GameInput.GetKey(arrow) || GameInput.GetKey(letter) ? 1 : 0;
        return new Int2(Pressed(Key.Right, Key.D) - Pressed(Key.Left, Key.A), Pressed(Key.Up, Key.W) - Pressed(Key.Down, Key.S));
    }

    private void ShowStatus()
    {
        if (status is not null)
            status.Text = Heading == Int2.Zero ? "拖动摇杆，或按方向键、WASD 行走" : $"行走 walking {s_arrows[(Heading.Y + 1) * 3 + Heading.X + 1]}";
    }
}
