using System.Numerics;

namespace Engine.Core;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct WorldRay
{
    public WorldRay(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the plane through a point with a normal; false when it runs parallel or the plane is behind.</summary>
    public bool IntersectPlane(Vector3 planePoint, Vector3 planeNormal, out float distance)
    {
        float facing = Vector3.Dot(planeNormal, Direction);
        distance = 0f;
        if (MathF.Abs(facing) < 1e-8f)
            return false;
        distance = Vector3.Dot(planePoint - Origin, planeNormal) / facing;
        return distance >= 0f;
    }
}
