using System.Numerics;
using Engine.Graphics;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>A shape on a scene object that physics rays can hit while the collider is enabled and active.</summary>
public abstract class Collider : Component
{
    private static readonly List<Collider> Live = [];

    internal static IReadOnlyList<Collider> AllEnabled => Live;

    /// <summary>The distance along <paramref name="ray"/> (world space) to where it enters the shape, with the surface normal there.</summary>
    internal abstract bool Intersect(Ray ray, out float distance, out Vector3 normal);

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
