using System.Numerics;
using Engine.Graphics;
using Engine.Runtime;

namespace KorvaltAR.Tests.Support;

/// <summary>Scene objects the 3D tests share: a main camera at a pose, and lit objects of a mesh.</summary>
public static class SceneRig
{
    public static Camera MainCamera(Vector3 position, Quaternion rotation, float fieldOfView = 60, int width = 1280, int height = 720)
    {
        Screen.SetSize(width, height);
        var gameObject = new GameObject("Main Camera");
        gameObject.Transform.Position = position;
        gameObject.Transform.Rotation = rotation;
        return gameObject.AddComponent(new Camera { FieldOfView = fieldOfView });
    }

    public static MeshRenderer Object(string name, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var gameObject = new GameObject(name);
        gameObject.Transform.Position = position;
        gameObject.AddComponent(new MeshFilter(mesh));
        return gameObject.AddComponent(new MeshRenderer(materials));
    }

    /// <summary>A unit cube around the origin, one sub-mesh, outward normals per face.</summary>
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
}
