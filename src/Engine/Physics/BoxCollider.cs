using System.Numerics;
using Engine.Graphics;

namespace Engine.Physics;

/// <summary>A box in the object's own space, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return false;
        }

        // Slabs in local space; the parameter t along the local ray is the world distance, since the
        // local direction is the world's unit direction transformed, not renormalised.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - (Vector3.Abs(Size) / 2);
        var max = Center + (Vector3.Abs(Size) / 2);
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = 0;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
                enterSign = sign;
            }

            exit = Math.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        if (exit < 0)
        {
            return false;
        }

        // A ray that starts inside hits at its origin.
        distance = Math.Max(0, enter);
        var localNormal = Vector3.Zero;
        localNormal[enterAxis] = enterSign;
        var worldNormal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = worldNormal.LengthSquared() > 0 ? Vector3.Normalize(worldNormal) : -ray.Direction;
        return true;
    }
}
