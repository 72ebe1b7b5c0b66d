/*
 * Checks that the camera's conversions between screen and world agree with each other and with its
 * field of view. The first test goes from pixel to ray to world point and back, so an error in one
 * direction shows up as a mismatch. The second compares against positions worked out by hand.
 * Vector3Comparer, at the end, supplies the tolerance that rounding calls for.
 */
using System.Numerics;
using Engine.Runtime;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Graphics;

public sealed class CameraTests
{
    [Fact]
    public void A_screen_point_turned_into_a_ray_and_a_point_on_it_projects_back_onto_the_same_pixel()
    {
        using var scope = new EngineScope();
        var camera = SceneRig.MainCamera(new Vector3(1, 2, -3), Rotations.LookRotation(new Vector3(0.3f, -0.2f, 1)), fieldOfView: 45);

        foreach (var pixel in new Vector2[] { new(0, 0), new(640, 360), new(1279, 719), new(100, 600) })
        {
            var ray = camera.ScreenPointToRay(pixel);
            Assert.Equal(camera.Transform.Position, ray.Origin);
            // The result carries depth in Z, which is why it can be passed back to
            // ScreenToWorldPoint below and give the same point.
            var back = camera.WorldToScreenPoint(ray.GetPoint(4));
            Assert.Equal(pixel.X, back.X, 0.01);
            Assert.Equal(pixel.Y, back.Y, 0.01);
            Assert.True(back.Z > 0);
            Assert.Equal(ray.GetPoint(4), camera.ScreenToWorldPoint(back), new Vector3Comparer(1e-3f));
        }
    }

    [Fact]
    public void The_vertical_field_of_view_spans_the_screen_height_and_the_centre_looks_forward()
    {
        using var scope = new EngineScope();
        var camera = SceneRig.MainCamera(Vector3.Zero, Quaternion.Identity, fieldOfView: 90, width: 800, height: 400);

        Assert.Equal(Vector3.UnitZ, camera.ScreenPointToRay(new Vector2(400, 200)).Direction);

        // At 90 degrees the top edge is 45 degrees up; the right edge is twice as wide at a 2:1 screen.
        var top = camera.WorldToScreenPoint(new Vector3(0, 1, 1));
        Assert.Equal(400, top.Y, 0.01);
        // At depth 1 the half height is tan 45° = 1 and the half width 800 / 400 = 2, so X = 2
        // lands on 400 + 400 = 800.
        var right = camera.WorldToScreenPoint(new Vector3(2, 0, 1));
        Assert.Equal(800, right.X, 0.01);
        // A point behind the camera still gets screen coordinates; only the negative Z tells it
        // apart.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -1)).Z < 0);
    }
}

/// <summary>Vectors equal within a tolerance on each axis.</summary>
public sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Abs(x - y) is var d && d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance;

    /// <summary>
    /// Equality within a tolerance isn't transitive, so no hash of the components could promise
    /// equal hashes for equal vectors. A constant keeps that promise.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
