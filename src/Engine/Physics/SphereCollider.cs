/*
 * Solves the ray and sphere quadratic in world space for the two distances at which the ray
 * crosses the surface.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Physics;

/// <summary>A sphere in the object's own space; its world radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toWorld = Transform.LocalToWorldMatrix;
        var center = Vector3.Transform(Center, toWorld);
        var scale = Vector3.Abs(Transform.LossyScale);
        var radius = Math.Abs(Radius) * Math.Max(scale.X, Math.Max(scale.Y, scale.Z));
        var offset = ray.Origin - center;
        var b = Vector3.Dot(offset, ray.Direction);
        var c = offset.LengthSquared() - (radius * radius);
        // The quadratic's leading factor is left out, which needs a unit direction. From 5 units
        // away, aimed at the centre of a sphere of radius 1, b is -5 and c is 24, so the crossings
        // are at 4 and 6.
        var discriminant = (b * b) - c;
        if (discriminant < 0)
        {
            return false;
        }

        var root = MathF.Sqrt(discriminant);
        var near = -b - root;
        var far = -b + root;
        if (far < 0)
        {
            return false;
        }

        // From inside the sphere near is negative, so the hit is at the ray's origin.
        distance = Math.Max(0, near);
        var point = ray.GetPoint(distance);
        normal = point == center ? -ray.Direction : Vector3.Normalize(point - center);
        return true;
    }
}
