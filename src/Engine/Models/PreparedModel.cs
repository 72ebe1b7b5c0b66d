/*
 * Prepare visits the nodes that hold meshes and has Combine join each node's parts into one vertex
 * buffer, with one sub-mesh a part. Sub-mesh i therefore comes from the node's MeshIndices[i], the
 * same order in which the loader later fills the renderer's material slots. MeshOf then finds a
 * node's mesh while the objects are built.
 */
using Engine.Graphics;

namespace Engine.Models;

/// <summary>
/// An imported scene made ready off the main thread: one mesh for every node that holds meshes (Assimp's
/// meshes of the node as its sub-meshes, in node order), so that only objects remain to be made.
/// </summary>
internal sealed class PreparedModel
{
    private readonly Dictionary<ImportedNode, Mesh> _meshes;

    private PreparedModel(ImportedScene scene, Dictionary<ImportedNode, Mesh> meshes)
    {
        Scene = scene;
        _meshes = meshes;
    }

    public ImportedScene Scene { get; }

    public IEnumerable<Mesh> Meshes => _meshes.Values;

    public Mesh? MeshOf(ImportedNode node) => _meshes.GetValueOrDefault(node);

    public static PreparedModel Prepare(ImportedScene scene)
    {
        var meshes = new Dictionary<ImportedNode, Mesh>();
        foreach (var node in scene.Nodes.Where(n => n.MeshIndices.Count > 0))
        {
            meshes[node] = Combine(node.Name, node.MeshIndices.Select(i => scene.Meshes[i]).ToArray());
        }

        return new PreparedModel(scene, meshes);
    }

    private static Mesh Combine(string name, ImportedMesh[] parts)
    {
        var vertexCount = parts.Sum(p => p.Vertices.Length);
        var vertices = new System.Numerics.Vector3[vertexCount];
        // Normals are kept only when each part has one per vertex; a single part without them
        // leaves the whole mesh with none.
        var normals = parts.All(p => p.Normals.Length == p.Vertices.Length) ? new System.Numerics.Vector3[vertexCount] : [];
        var uv = parts.Any(p => p.Uv.Length > 0) ? new System.Numerics.Vector2[vertexCount] : [];
        var triangles = new int[parts.Length][];
        var offset = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            part.Vertices.CopyTo(vertices, offset);
            if (normals.Length > 0)
            {
                part.Normals.CopyTo(normals, offset);
            }

            // A part without matching coordinates keeps (0, 0), so the array still lines up with
            // the vertices.
            if (part.Uv.Length == part.Vertices.Length && uv.Length > 0)
            {
                part.Uv.CopyTo(uv, offset);
            }

            triangles[i] = part.Triangles;
            // Indices count from the part's own first vertex, so after a part of 4 vertices index
            // 2 becomes 6. Shifting into a new array leaves the scene's own unchanged for another
            // node that uses the same mesh.
            if (offset > 0)
            {
                triangles[i] = new int[part.Triangles.Length];
                for (var t = 0; t < triangles[i].Length; t++)
                {
                    triangles[i][t] = part.Triangles[t] + offset;
                }
            }

            offset += part.Vertices.Length;
        }

        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uv, SubMeshCount = parts.Length };
        for (var i = 0; i < parts.Length; i++)
        {
            mesh.SetTriangles(triangles[i], i);
        }

        return mesh;
    }
}
