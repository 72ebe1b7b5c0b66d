/*
 * Checks Rotations.LookRotation against its geometric rules rather than stored quaternions, so any
 * correct formula passes. Forward is +Z, up is +Y and right is +X; the test turns these axes by
 * the result and compares them with the input.
 */
using System.Numerics;
using Engine.Runtime;
using KorvaltAR.Tests.Engine.Graphics;

namespace KorvaltAR.Tests.Engine;

public sealed class RotationsTests
{
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(0, 0, -1), Vector3.UnitY },
        { new Vector3(0.3f, -0.5f, 0.8f), Vector3.UnitY },

        // Forward along up, and against it: no up can be kept, forward still must be.
        { Vector3.UnitY, Vector3.UnitY },
        { -Vector3.UnitY, Vector3.UnitY },
        { new Vector3(0, 0, 2), new Vector3(0, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_look_rotation_turns_forward_onto_the_direction_and_keeps_up_when_it_can(Vector3 forward, Vector3 up)
    {
        var rotation = Rotations.LookRotation(forward, up);

        // Normalizing a zero cross product would give NaN, which fails this check; the parallel
        // rows are there to provoke that.
        Assert.True(float.IsFinite(rotation.W) && MathF.Abs(rotation.Length() - 1) < 1e-4f, $"{rotation}");
        var comparer = new Vector3Comparer(1e-4f);
        Assert.Equal(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, rotation), comparer);
        var newUp = Vector3.Transform(Vector3.UnitY, rotation);
        Assert.Equal(0, Vector3.Dot(newUp, Vector3.Normalize(forward)), 1e-4);
        // For parallel inputs the cross product is zero and up leaves the roll undetermined, so
        // these checks are skipped. For (0.3, -0.5, 0.8) with up +Y its squared length is 0.73,
        // and they run.
        if (Vector3.Cross(forward, up).LengthSquared() > 1e-6f)
        {
            Assert.True(Vector3.Dot(newUp, up) > 0, "up stays on the side of the given up");
            // Right must be perpendicular to the given up, which means the rotation adds no roll.
            Assert.Equal(0, Vector3.Dot(Vector3.Transform(Vector3.UnitX, rotation), up), 1e-4);
        }
    }
}
