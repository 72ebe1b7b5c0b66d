/*
 * Holds an immutable placement and derives its direction axes by rotating unit vectors on each
 * read.
 */
using System.Numerics;

namespace Engine.Runtime;

/// <summary>A position and a rotation in world space.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>
    /// Differs from default(Pose), whose quaternion is all zeros.
    /// </summary>
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Unit length when Rotation is normalized; a quarter turn about +Y gives +X.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}
