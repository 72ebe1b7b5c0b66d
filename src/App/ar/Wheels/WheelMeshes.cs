using System.Numerics;
using Engine.Graphics;

namespace AR;

/// <summary>
/// The wheel template's own meshes, made in code as the shop's models are: around the Z axis, outer face towards
/// -Z, diameter 1; a caliper, as a brake-system model, around the point of the disc's edge it grips.
/// </summary>
public static class WheelMeshes
{
    private const int Segments = 64;

    /// <summary>A plain disc of two parts: a flat face (sub-mesh 0) and its rim band (sub-mesh 1).</summary>
    public static Mesh Disc()
    {
        var builder = new Builder("Disk", 2);
        builder.Ring(0, 0f, 0.42f, 0.12f, Vector3.UnitZ);
        builder.Ring(1, 0.42f, 0.5f, 0.15f, Vector3.UnitZ);
        builder.Band(1, 0.5f, -0.15f, 0.15f);
        builder.Ring(1, 0.42f, 0.5f, -0.15f, -Vector3.UnitZ);
        return builder.Build();
    }

    /// <summary>A tyre: a ring around the Z axis, outer radius 0.5, inner 0.38, depth from −0.2 to 0.2.</summary>
    public static Mesh Tyre()
    {
        var builder = new Builder("Tyre", 1);
        builder.Ring(0, 0.38f, 0.5f, 0.2f, Vector3.UnitZ);
        builder.Ring(0, 0.38f, 0.5f, -0.2f, -Vector3.UnitZ);
        builder.Band(0, 0.5f, -0.2f, 0.2f);
        return builder.Build();
    }

    /// <summary>A brake disc: a flat cylinder, radius 0.5, 0.1 deep.</summary>
    public static Mesh BrakeDisc()
    {
        var builder = new Builder("BrakeDisk", 1);
        builder.Ring(0, 0.1f, 0.5f, 0.05f, Vector3.UnitZ);
        builder.Band(0, 0.5f, -0.05f, 0.05f);
        return builder.Build();
    }

    /// <summary>A caliper of two parts (body and pads) around the point of the brake disc's edge that it grips, at the origin.</summary>
    public static Mesh Caliper()
    {
        var builder = new Builder("BrakeSupport", 2);
        builder.Box(0, new Vector3(0, 0, -0.05f), new Vector3(0.25f, 0.6f, 0.2f));
        builder.Box(1, new Vector3(0, 0, 0.1f), new Vector3(0.2f, 0.5f, 0.12f));
        return builder.Build();
    }

    private sealed class Builder(string name, int subMeshes)
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<int>[] _triangles = [.. Enumerable.Range(0, subMeshes).Select(_ => new List<int>())];

        /// <summary>A flat ring between two radii at depth z, facing <paramref name="normal"/>.</summary>
        public void Ring(int subMesh, float inner, float outer, float z, Vector3 normal)
        {
            var start = _vertices.Count;
            for (var i = 0; i <= Segments; i++)
            {
                var (sin, cos) = MathF.SinCos(i * MathF.Tau / Segments);
                Add(new Vector3(cos * inner, sin * inner, z), normal);
                Add(new Vector3(cos * outer, sin * outer, z), normal);
            }

            for (var i = 0; i < Segments; i++)
            {
                var a = start + (2 * i);
                Quad(subMesh, a, a + 1, a + 3, a + 2, normal.Z > 0);
            }
        }

        /// <summary>The outside of a cylinder of radius r between two depths.</summary>
        public void Band(int subMesh, float radius, float back, float front)
        {
            var start = _vertices.Count;
            for (var i = 0; i <= Segments; i++)
            {
                var (sin, cos) = MathF.SinCos(i * MathF.Tau / Segments);
                var normal = new Vector3(cos, sin, 0);
                Add(new Vector3(cos * radius, sin * radius, back), normal);
                Add(new Vector3(cos * radius, sin * radius, front), normal);
            }

            for (var i = 0; i < Segments; i++)
            {
                var a = start + (2 * i);
                Quad(subMesh, a, a + 2, a + 3, a + 1, true);
            }
        }

        public void Box(int subMesh, Vector3 centre, Vector3 size)
        {
            foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(normal, u);
                var start = _vertices.Count;
                foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                {
                    Add(centre + ((normal + (u * a) + (v * b)) * size / 2), normal);
                }

                Quad(subMesh, start, start + 1, start + 2, start + 3, true);
            }
        }

        public Mesh Build()
        {
            var mesh = new Mesh(name) { Vertices = [.. _vertices], Normals = [.. _normals], SubMeshCount = _triangles.Length };
            for (var i = 0; i < _triangles.Length; i++)
            {
                mesh.SetTriangles([.. _triangles[i]], i);
            }

            return mesh;
        }

        private void Add(Vector3 position, Vector3 normal)
        {
            _vertices.Add(position);
            _normals.Add(normal);
        }

        // Counter-clockwise seen from the side the normal points to; the other winding when it is false.
        private void Quad(int subMesh, int a, int b, int c, int d, bool counterClockwise)
        {
            _triangles[subMesh].AddRange(counterClockwise ? [a, b, c, a, c, d] : [a, c, b, a, d, c]);
        }
    }
}
