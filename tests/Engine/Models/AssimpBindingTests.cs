/*
 * Compares the binding's reading of FBX files with what the assimp info tool reports for them,
 * since a wrongly mirrored native struct would show up as wrong counts, names or positions. The
 * corpus test imports without extra steps to match the tool, while the cube test uses the import's
 * default steps. WorldBounds walks the node tree to get the extent that AssertClose compares.
 */
using System.Numerics;
using Engine.Models;
using Engine.Models.Assimp;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Models;

public sealed class AssimpBindingTests
{
    [Theory]
    [MemberData(nameof(FbxCorpus.FileNames), MemberType = typeof(FbxCorpus))]
    public void Our_reading_of_a_corpus_file_agrees_with_assimp_info(string name)
    {
        var path = FbxCorpus.PathOf(name);
        var info = AssimpInfo.Of(path);
        // Without a report from the tool there is nothing to compare, and the import has to fail
        // as well, with a message that isn't blank.
        if (info is null)
        {
            Assert.False(string.IsNullOrWhiteSpace(Assert.Throws<ModelImportException>(() => AssimpImport.Import(path, AiPostProcess.None)).Message));
            return;
        }

        // A raw import, as `assimp info -r` does: counts, names and world-space bounds cross every mirrored struct.
        var scene = AssimpImport.Import(path, AiPostProcess.None);
        Assert.Equal(info.Nodes, scene.Nodes.Count());
        Assert.Equal(info.Meshes, scene.Meshes.Count);
        Assert.Equal(info.Materials, scene.Materials.Count);
        Assert.Equal(info.MaterialNames, scene.Materials.Select(m => m.Name));
        // Compares name, vertex count and face count mesh by mesh in order, so swapped meshes fail
        // even where the totals agree.
        Assert.Equal(info.MeshList, scene.Meshes.Select(m => (m.Name, m.Vertices.Length, m.FaceCount)));
        Assert.Equal(info.Vertices, scene.Meshes.Sum(m => m.Vertices.Length));
        Assert.Equal(info.Faces, scene.Meshes.Sum(m => m.FaceCount));

        var (min, max) = WorldBounds(scene);
        AssertClose(info.Minimum, min);
        AssertClose(info.Maximum, max);
    }

    [Fact]
    public void The_loader_steps_leave_triangles_with_normals_inside_their_vertices()
    {
        var scene = AssimpImport.Import(FbxCorpus.PathOf("phong_cube.fbx"));

        var mesh = Assert.Single(scene.Meshes);
        // A cube whose faces keep their own normals can't share corners between them: 6 faces of 4
        // corners give 24 vertices, and 6 faces of 2 triangles give 12 triangles, or 36 indices.
        Assert.Equal(24, mesh.Vertices.Length);
        Assert.Equal(12 * 3, mesh.Triangles.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        Assert.Equal("phong1", Assert.Single(scene.Materials).Name);
    }

    [Fact]
    public void A_file_assimp_refuses_gives_its_reason()
    {
        var error = Assert.Throws<ModelImportException>(() => AssimpImport.Import(FbxCorpus.PathOf("transparentTest.fbx")));

        Assert.Contains("FBX-Tokenize", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts from an inverted box, so the first vertex sets both corners. A scene without vertices
    /// would return that inverted box. A mesh used by several nodes counts once at each of its
    /// places.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(ImportedScene scene)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Walk(ImportedNode node, Matrix4x4 parent)
        {
            // assimp info composes a node's matrix on the left of its parent's (node * parent in Assimp's
            // column-vector form), so the same order is taken here to compare like with like.
            var world = parent * node.Transform;
            foreach (var index in node.MeshIndices)
            {
                foreach (var vertex in scene.Meshes[index].Vertices)
                {
                    var point = Vector3.Transform(vertex, world);
                    min = Vector3.Min(min, point);
                    max = Vector3.Max(max, point);
                }
            }

            foreach (var child in node.Children)
            {
                Walk(child, world);
            }
        }

        Walk(scene.Root, Matrix4x4.Identity);
        return (min, max);
    }

    /// <summary>
    /// The tolerance grows with the expected vector's length, as float error does, but never drops
    /// below 0.0001: a length of 500 allows 0.05, a length of 0.2 still 0.0001.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        var tolerance = 1e-4f * Math.Max(1f, expected.Length());
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, read {actual}");
    }
}
