using System.Numerics;
using Engine.Graphics;
using SkiaSharp;

namespace KorvaltAR.Tests.Support;

/// <summary>Meshes and camera pictures for the 3D view's tests (also built into the test window process).</summary>
internal static class TestScenery
{
    /// <summary>A cube around the origin, one sub-mesh, outward normals per face.</summary>
    public static Mesh Cube(float size = 1)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var start = vertices.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                vertices.Add((normal + (u * a) + (v * b)) * size / 2);
                normals.Add(normal);
            }

            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        var mesh = new Mesh("cube") { Vertices = [.. vertices], Normals = [.. normals] };
        mesh.SetTriangles([.. triangles]);
        return mesh;
    }

    /// <summary>A 64 x 48 PNG of four coloured quarters, written into <paramref name="folder"/>; its path.</summary>
    public static string QuarterPicture(string folder, SKColor topLeft, SKColor topRight, SKColor bottomLeft, SKColor bottomRight)
    {
        using var bitmap = new SKBitmap(64, 48);
        using (var canvas = new SKCanvas(bitmap))
        {
            foreach (var (x, y, colour) in new[] { (0, 0, topLeft), (32, 0, topRight), (0, 24, bottomLeft), (32, 24, bottomRight) })
            {
                using var paint = new SKPaint { Color = colour };
                canvas.DrawRect(x, y, 32, 24, paint);
            }
        }

        var path = Path.Combine(folder, "quarters.png");
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}
