using System.Numerics;
using Engine.Graphics;
using Engine.Runtime;

namespace Engine.AR;

/// <summary>
/// A detected plane, the component on its scene object. The object's up (+Y) is the plane's normal; the
/// outline lies in the object's XZ plane, around its origin.
/// </summary>
public sealed class ARPlane : Component
{
    private Vector2[] _boundary = [];

    internal ARPlane(ulong trackableId) => TrackableId = trackableId;

    public ulong TrackableId { get; }

    /// <summary>Extent along the plane's X and Z axes, in metres.</summary>
    public Vector2 Size { get; private set; }

    public Vector3 Center => Transform.Position;

    public Vector3 Normal => Transform.Up;

    /// <summary>The outline in the plane's own XZ coordinates, counter-clockwise seen from above.</summary>
    public IReadOnlyList<Vector2> Boundary => _boundary;

    /// <summary>True when <paramref name="point"/> (the plane's own XZ coordinates) lies inside the outline.</summary>
    public bool ContainsInOutline(Vector2 point)
    {
        // Crossings of a ray along +X with the outline's edges.
        var inside = false;
        for (int i = 0, j = _boundary.Length - 1; i < _boundary.Length; j = i++)
        {
            var a = _boundary[i];
            var b = _boundary[j];
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < ((b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>True when <paramref name="point"/> lies inside the rectangle around the outline.</summary>
    public bool ContainsInBounds(Vector2 point)
    {
        if (_boundary.Length == 0)
        {
            return false;
        }

        var min = _boundary[0];
        var max = _boundary[0];
        foreach (var corner in _boundary)
        {
            min = Vector2.Min(min, corner);
            max = Vector2.Max(max, corner);
        }

        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    /// <summary>Places the plane and makes its outline the rectangle of <paramref name="size"/> around its origin.</summary>
    internal void Set(Pose pose, Vector2 size)
    {
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
        Size = size;
        var half = size / 2;
        _boundary = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
        if (GameObject.GetComponent<MeshFilter>() is { } filter)
        {
            filter.SharedMesh = OutlineMesh(filter.SharedMesh);
        }
    }

    // The visual of a plane whose object carries a mesh: its outline, filled.
    private Mesh OutlineMesh(Mesh? mesh)
    {
        mesh ??= new Mesh("ARPlane outline");
        mesh.SetTriangles([], 0);
        mesh.Vertices = [.. _boundary.Select(p => new Vector3(p.X, 0, p.Y))];
        mesh.Normals = [.. _boundary.Select(_ => Vector3.UnitY)];
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        return mesh;
    }

    public override string ToString() => $"plane {TrackableId}";
}
