using System.Numerics;
using Engine.Core;
using static MyTween.Ease;

namespace MyTween;

/// <summary>
/// Eases vectors, colours and rotations component by component with one curve. Nothing is
/// clamped or normalised: a rotation comes back exactly as the four eased components give it.
/// </summary>
public static class EasyUtil
{
    public static float TweenSmooth(float from, float to, float lerp, EaseType type) => Smooth(from, to, lerp, type);

    public static Vector2 TweenSmooth(Vector2 from, Vector2 to, float lerp, EaseType type) =>
        new(Smooth(from.X, to.X, lerp, type), Smooth(from.Y, to.Y, lerp, type));

    public static Vector3 TweenSmooth(Vector3 from, Vector3 to, float lerp, EaseType type) =>
        new(Smooth(from.X, to.X, lerp, type), Smooth(from.Y, to.Y, lerp, type), Smooth(from.Z, to.Z, lerp, type));

    public static Vector4 TweenSmooth(Vector4 from, Vector4 to, float lerp, EaseType type) =>
        new(Smooth(from.X, to.X, lerp, type), Smooth(from.Y, to.Y, lerp, type), Smooth(from.Z, to.Z, lerp, type), Smooth(from.W, to.W, lerp, type));

    public static Color TweenSmooth(Color from, Color to, float lerp, EaseType type) =>
        new(Smooth(from.R, to.R, lerp, type), Smooth(from.G, to.G, lerp, type), Smooth(from.B, to.B, lerp, type), Smooth(from.A, to.A, lerp, type));

    public static Quaternion TweenSmooth(Quaternion from, Quaternion to, float lerp, EaseType type) =>
        new(Smooth(from.X, to.X, lerp, type), Smooth(from.Y, to.Y, lerp, type), Smooth(from.Z, to.Z, lerp, type), Smooth(from.W, to.W, lerp, type));
}
