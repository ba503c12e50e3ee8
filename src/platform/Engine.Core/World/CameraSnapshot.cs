/*
 * Maps points between world space, viewport fractions and screen pixels, using camera values
 * stored once at construction. A world point is rotated into camera space and divided by the
 * view's extents at its depth; the way back multiplies by those same extents. Viewport and screen
 * points carry that depth in Z, so it must be kept for a point to map back.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>A camera's placement and lens frozen at one moment, for mapping many points quickly.</summary>
public readonly struct CameraSnapshot
{
    private readonly Vector3 _position;
    private readonly Quaternion _rotation;
    private readonly Quaternion _inverseRotation;
    private readonly bool _orthographic;
    private readonly float _halfHeight;
    private readonly float _tanHalfFov;
    private readonly float _aspect;
    private readonly Rect _pixels;

    public CameraSnapshot(Vector3 position, Quaternion rotation, bool orthographic, float orthographicSize, float fieldOfView, float aspect, Rect pixels)
    {
        _position = position;
        _rotation = rotation;
        _inverseRotation = Quaternion.Inverse(rotation);
        _orthographic = orthographic;
        _halfHeight = orthographicSize;
        // Dividing by 360 both halves the full vertical angle and turns degrees into radians: 60
        // gives tan 30°, about 0.577.
        _tanHalfFov = MathF.Tan(fieldOfView * MathF.PI / 360f);
        _aspect = aspect;
        _pixels = pixels;
    }

    public Rect PixelRect => _pixels;

    public Vector3 WorldToViewport(Vector3 world)
    {
        var view = Vector3.Transform(world - _position, _inverseRotation);
        var (halfWidth, halfHeight) = HalfExtentsAt(view.Z);
        // With a half height of 5, a view Y of 2.5 gives 0.75. Behind a perspective camera the
        // extents turn negative and mirror X and Y, so check the sign of Z.
        return new Vector3(0.5f + view.X / (2f * halfWidth), 0.5f + view.Y / (2f * halfHeight), view.Z);
    }

    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var (halfWidth, halfHeight) = HalfExtentsAt(viewport.Z);
        var view = new Vector3((viewport.X - 0.5f) * 2f * halfWidth, (viewport.Y - 0.5f) * 2f * halfHeight, viewport.Z);
        return _position + Vector3.Transform(view, _rotation);
    }

    public Vector3 ViewportToScreen(Vector3 viewport) =>
        new(_pixels.X + viewport.X * _pixels.Width, _pixels.Y + viewport.Y * _pixels.Height, viewport.Z);

    /// <summary>
    /// An axis without pixels gives 0 instead of dividing by zero.
    /// </summary>
    public Vector3 ScreenToViewport(Vector3 screen) => new(
        _pixels.Width > 0 ? (screen.X - _pixels.X) / _pixels.Width : 0f,
        _pixels.Height > 0 ? (screen.Y - _pixels.Y) / _pixels.Height : 0f,
        screen.Z);

    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));

    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    /// <summary>Half the view's width and height at a distance in front of the camera.</summary>
    public (float Width, float Height) HalfExtentsAt(float distance)
    {
        float halfHeight = _orthographic ? _halfHeight : _tanHalfFov * distance;
        // Perspective extents vanish at depth 0, and WorldToViewport divides by them.
        if (halfHeight == 0f)
            halfHeight = 1e-6f;
        return (halfHeight * _aspect, halfHeight);
    }
}
