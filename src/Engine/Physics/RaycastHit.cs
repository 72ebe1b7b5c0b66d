using System.Numerics;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>Where a physics ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;
}
