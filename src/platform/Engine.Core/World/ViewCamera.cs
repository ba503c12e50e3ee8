using System.Numerics;

namespace Engine.Core;

/// <summary>
/// A camera that looks along its node's +z axis, with +y up. It maps between world points, viewport
/// points (0 to 1 across its part of the screen, z the distance in front of it) and screen points
/// (pixels from the bottom-left corner, z the same distance).
/// </summary>
public sealed class ViewCamera : Behaviour
{
    public bool Orthographic = true;

    /// <summary>Half the height of the view in world units, for an orthographic camera.</summary>
    public float OrthographicSize = 5f;

    /// <summary>The vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>The part of the screen the camera draws into, as fractions of the screen.</summary>
    public Rect Viewport = new(0, 0, 1, 1);

    public Color Background = new(0.12f, 0.14f, 0.18f, 1f);

    [Saved] private float _aspect;

    /// <summary>The first enabled camera tagged as main, or null.</summary>
    public static ViewCamera? Main => MainOf(Host.Current);

    public static ViewCamera? MainOf(Host host)
    {
        foreach (var camera in ComponentRegistry<ViewCamera>.Of(host).Items)
        {
            if (camera.SceneObject.CompareTag(Tags.MainCamera))
                return camera;
        }
        return null;
    }

    /// <summary>Width over height; follows the camera's pixel size unless set.</summary>
    public float Aspect
    {
        get => _aspect > 0f ? _aspect : PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = 0f;

    public Rect PixelRect
    {
        get
        {
            var screen = HostState<ScreenState>.Of(SceneObject.Host);
            return new Rect(Viewport.X * screen.Width, Viewport.Y * screen.Height, Viewport.Width * screen.Width, Viewport.Height * screen.Height);
        }
    }

    public float PixelWidth => PixelRect.Width;

    public float PixelHeight => PixelRect.Height;

    /// <summary>The camera as it stands now, for mapping many points.</summary>
    public CameraSnapshot View => new(Node.Position, Node.WorldRotation, Orthographic, OrthographicSize, FieldOfView, Aspect, PixelRect);

    public Vector3 WorldToViewportPoint(Vector3 world) => View.WorldToViewport(world);

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => View.ViewportToWorld(viewport);

    public Vector3 WorldToScreenPoint(Vector3 world) => View.WorldToScreen(world);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => View.ScreenToWorld(screen);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => View.ViewportToScreen(viewport);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => View.ScreenToViewport(screen);

    /// <summary>The ray from the near plane through a screen point.</summary>
    public WorldRay ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var far = ScreenToWorldPoint(new Vector3(screen, FarClip));
        return new WorldRay(near, far - near);
    }

    protected override void OnEnabled() => ComponentRegistry<ViewCamera>.Of(SceneObject.Host).Add(this);

    protected override void OnDisabled() => ComponentRegistry<ViewCamera>.Of(SceneObject.Host).Remove(this);
}
