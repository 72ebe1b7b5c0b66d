using Engine.Graphics;

namespace Engine.Physics;

/// <summary>Ray queries against the enabled colliders of the loaded scenes.</summary>
public static class Physics
{
    /// <summary>The first collider along <paramref name="ray"/> within <paramref name="maxDistance"/>; on a tie, the one that came alive first.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        foreach (var collider in Collider.AllEnabled)
        {
            if (collider.Intersect(ray, out var distance, out var normal) && (distance < best || (!found && distance <= best)))
            {
                best = distance;
                hit = new RaycastHit(collider, ray.GetPoint(distance), normal, distance);
                found = true;
            }
        }

        return found;
    }
}
