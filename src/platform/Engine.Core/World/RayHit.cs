using System.Numerics;

namespace Engine.Core;

/// <summary>Where a ray met a hit area.</summary>
public readonly record struct RayHit(HitArea Area, Vector3 Point, float Distance)
{
    public SceneObject SceneObject => Area.SceneObject;
}
