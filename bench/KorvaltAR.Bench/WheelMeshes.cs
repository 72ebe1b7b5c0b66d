/*
 * Generates the tyre and disc shapes as grids of vertices wrapped around the Z axis. Torus and
 * Disc each fill vertices row by row, one row per angle step, Quads turns that grid into triangle
 * indices, and Build packs it all into a Mesh. Quads relies on that row order, so a change to
 * either loop has to be matched there.
 */
using System.Numerics;
using Engine.Graphics;

namespace KorvaltAR.Bench;

/// <summary>Wheel-sized meshes made in code, about the size of the shop's sample models (2,000 faces a disc).</summary>
internal static class WheelMeshes
{
    /// <summary>A ring around the Z axis (a tyre): <paramref name="segments"/> × <paramref name="sides"/> quads.</summary>
    public static Mesh Torus(float radius, float tube, int segments, int sides)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        // Both loops include their end value, so the first row and column are repeated where the
        // ring closes: 96 by 12 quads use 97 x 13 = 1,261 vertices.
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var centre = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius;
            for (var j = 0; j <= sides; j++)
            {
                var b = j * MathF.Tau / sides;
                // The normal turns from straight outwards (b = 0) to along Z (a quarter turn).
                // With radius 0.33 and tube 0.07, the vertices at a = 0 are (0.40, 0, 0) and
                // (0.33, 0, 0.07). A radius of 0 would give NaN, as the centre can't be
                // normalised.
                var normal = (Vector3.Normalize(centre) * MathF.Cos(b)) + (Vector3.UnitZ * MathF.Sin(b));
                vertices.Add(centre + (normal * tube));
                normals.Add(normal);
            }
        }

        Quads(triangles, segments, sides);
        return Build("tyre", vertices, normals, [triangles]);
    }

    /// <summary>A disc of <paramref name="parts"/> sub-meshes: rings of a flat wheel face split by angle.</summary>
    public static Mesh Disc(float radius, int segments, int rings, int parts)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            for (var r = 0; r <= rings; r++)
            {
                // Runs from a tenth of the radius to the full radius, which leaves a hub hole: for
                // 0.28 and 10 rings, 0.028 at r = 0 and 0.154 at r = 5.
                var along = radius * (0.1f + (0.9f * r / rings));
                var depth = 0.03f * MathF.Sin(r * 1.7f) * MathF.Cos(a * 5);
                vertices.Add(new Vector3(MathF.Cos(a) * along, MathF.Sin(a) * along, depth));
                normals.Add(Vector3.Normalize(new Vector3(0.2f * MathF.Cos(a * 5), 0.2f * MathF.Sin(a * 5), -1)));
            }
        }

        var all = new List<int>();
        Quads(all, segments, rings);
        // Whole quads per part, times six indices; the last part takes the remainder. 100 quads in
        // 3 parts give 33, 33 and 34.
        var perPart = all.Count / 6 / parts * 6;
        var subMeshes = Enumerable.Range(0, parts).Select(p => all.Skip(p * perPart).Take(p == parts - 1 ? all.Count - (p * perPart) : perPart).ToList()).ToList();
        return Build("disc", vertices, normals, subMeshes);
    }

    private static void Quads(List<int> triangles, int rows, int columns)
    {
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                // Each row holds columns + 1 vertices. With 12 columns, row 1, column 0 gives a =
                // 13 and b = 26, so the triangles are (13, 26, 14) and (14, 26, 27).
                var a = (i * (columns + 1)) + j;
                var b = a + columns + 1;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, List<List<int>> subMeshes)
    {
        var mesh = new Mesh(name) { Vertices = [.. vertices], Normals = [.. normals], SubMeshCount = subMeshes.Count };
        for (var i = 0; i < subMeshes.Count; i++)
        {
            mesh.SetTriangles([.. subMeshes[i]], i);
        }

        return mesh;
    }
}
