using System.Numerics;

namespace Engine.Core;

/// <summary>Ray casts against the hit areas of the running host.</summary>
public static class WorldQueries
{
    /// <summary>The nearest hit within the distance, if any.</summary>
    public static bool CastRay(WorldRay ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        foreach (var area in ComponentRegistry<HitArea>.Of(Host.Current).Items)
        {
            if (area.Intersect(ray, out float distance) && distance <= maxDistance && (!found || distance < hit.Distance))
            {
                hit = new RayHit(area, ray.GetPoint(distance), distance);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit within the distance, nearest first.</summary>
    public static List<RayHit> CastRayAll(WorldRay ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RayHit>();
        foreach (var area in ComponentRegistry<HitArea>.Of(Host.Current).Items)
        {
            if (area.Intersect(ray, out float distance) && distance <= maxDistance)
                hits.Add(new RayHit(area, ray.GetPoint(distance), distance));
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }
}
