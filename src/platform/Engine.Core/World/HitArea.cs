using System.Numerics;

namespace Engine.Core;

/// <summary>A shape on an object that rays from the cameras can hit.</summary>
public abstract class HitArea : Behaviour
{
    /// <summary>The distance along the ray to the first point where it enters the shape, if it does.</summary>
    public abstract bool Intersect(WorldRay ray, out float distance);

    protected override void OnEnabled() => ComponentRegistry<HitArea>.Of(SceneObject.Host).Add(this);

    protected override void OnDisabled() => ComponentRegistry<HitArea>.Of(SceneObject.Host).Remove(this);
}

/// <summary>A box in the object's local space (it turns and scales with the node).</summary>
public sealed class BoxHitArea : HitArea
{
    public Vector3 Center;

    public Vector3 Size = Vector3.One;

    public override bool Intersect(WorldRay ray, out float distance)
    {
        distance = 0f;
        if (!Matrix4x4.Invert(Node.LocalToWorld, out var toLocal))
            return false;
        // Slab test in local space; distances stay world distances because the direction is mapped unnormalised.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size / 2f;
        var max = Center + Size / 2f;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                    return false;
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
                return false;
        }
        if (far < 0f)
            return false;
        distance = MathF.Max(near, 0f);
        return true;
    }
}

/// <summary>A sphere around a point of the object, its radius scaled by the node's largest scale.</summary>
public sealed class SphereHitArea : HitArea
{
    public Vector3 Center;

    public float Radius = 0.5f;

    public override bool Intersect(WorldRay ray, out float distance)
    {
        var scale = Node.LossyScale;
        float radius = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var toCentre = Node.TransformPoint(Center) - ray.Origin;
        float along = Vector3.Dot(toCentre, ray.Direction);
        float missSquared = toCentre.LengthSquared() - along * along;
        distance = 0f;
        if (missSquared > radius * radius)
            return false;
        float half = MathF.Sqrt(radius * radius - missSquared);
        float enter = along - half, leave = along + half;
        if (leave < 0f)
            return false;
        distance = MathF.Max(enter, 0f);
        return true;
    }
}
