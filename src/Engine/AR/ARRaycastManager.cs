/*
 * Turns a screen point into a ray through the main camera and intersects it with the planes that
 * the plane manager tracks. Raycast gathers what Hit returns in the caller's list and sorts it by
 * distance. Hit first finds the point on the plane's infinite extension, then tests it in the
 * plane's own coordinates against the outline and its rectangle.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Runtime;

namespace Engine.AR;

/// <summary>Raycasts from screen points through the main camera against the tracked planes.</summary>
public sealed class ARRaycastManager : Component
{
    private ARPlaneManager? _planeManager;

    public ARRaycastManager()
    {
    }

    public ARRaycastManager(ARPlaneManager planeManager) => _planeManager = planeManager;

    /// <summary>
    /// Fills <paramref name="hitResults"/> (cleared first) with the planes that the ray through
    /// <paramref name="screenPoint"/> (pixels, y upward) meets in front of the camera, of the kinds in
    /// <paramref name="trackableTypes"/>, nearest first. Hidden planes are hit too.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hitResults, TrackableType trackableTypes = TrackableType.AllTypes)
    {
        ArgumentNullException.ThrowIfNull(hitResults);
        hitResults.Clear();
        var planes = PlaneManager;
        if (planes is null || Camera.Main is not { } camera)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screenPoint);
        foreach (var plane in planes.Trackables)
        {
            if (Hit(ray, plane, trackableTypes) is { } hit)
            {
                hitResults.Add(hit);
            }
        }

        hitResults.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hitResults.Count > 0;
    }

    /// <summary>
    /// Searched on this object first, then in its scene, and kept once found; while there is none,
    /// each raycast searches again.
    /// </summary>
    private ARPlaneManager? PlaneManager =>
        _planeManager ??= GameObject.GetComponent<ARPlaneManager>() ?? GameObject.Scene?.FindComponent<ARPlaneManager>();

    private static ARRaycastHit? Hit(Ray ray, ARPlane plane, TrackableType types)
    {
        var normal = plane.Normal;
        var facing = Vector3.Dot(ray.Direction, normal);
        // A ray almost parallel to the plane has no usable crossing, and the division below would
        // blow up.
        if (MathF.Abs(facing) < 1e-6f)
        {
            return null;
        }

        // Distance along the ray: with the plane 1.5 ahead and its normal facing the ray, -1.5 /
        // -1 = 1.5. A negative result lies behind the ray's origin.
        var distance = Vector3.Dot(plane.Center - ray.Origin, normal) / facing;
        if (distance < 0)
        {
            return null;
        }

        var point = ray.GetPoint(distance);
        var local = Vector3.Transform(point - plane.Center, Quaternion.Inverse(plane.Transform.Rotation));
        var inPlane = new Vector2(local.X, local.Z);
        // The narrowest requested kind that fits wins, so with AllTypes a point outside the
        // rectangle still counts as PlaneWithinInfinity.
        var kind = (types & TrackableType.PlaneWithinPolygon) != 0 && plane.ContainsInOutline(inPlane) ? TrackableType.PlaneWithinPolygon
            : (types & TrackableType.PlaneWithinBounds) != 0 && plane.ContainsInBounds(inPlane) ? TrackableType.PlaneWithinBounds
            : (types & TrackableType.PlaneWithinInfinity) != 0 ? TrackableType.PlaneWithinInfinity
            : TrackableType.None;
        return kind == TrackableType.None ? null : new ARRaycastHit(new Pose(point, plane.Transform.Rotation), distance, kind, plane);
    }
}
