/*
 * Reads a model file through Assimp and rebuilds its scene as managed objects. Import opens the
 * native scene under a handle, and Read walks it while that handle is still open. Materials come
 * first, then meshes, then the node tree, because a mesh's material index is checked against the
 * material count and a node's mesh indices against the mesh count. An index that fails its check,
 * a vertex that isn't finite or a tree that is too deep ends the whole import with a
 * ModelImportException, so no partial scene is returned.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Models.Assimp;

/// <summary>
/// One import through Assimp, copied into managed data and released before it returns. Not safe on two
/// threads at once (Assimp keeps its last error in one global); the importer process runs one at a time.
/// </summary>
internal static unsafe class AssimpImport
{
    /// <summary>The steps every model load asks for.</summary>
    internal const AiPostProcess LoaderSteps =
        AiPostProcess.Triangulate | AiPostProcess.JoinIdenticalVertices | AiPostProcess.GenSmoothNormals | AiPostProcess.ValidateDataStructure;

    /// <summary>Deeper hierarchies are refused rather than read by recursion.</summary>
    internal const int MaxNodeDepth = 512;

    public static ImportedScene Import(string path, AiPostProcess steps = LoaderSteps)
    {
        using var handle = AssimpLibrary.ImportFile(path, (uint)steps);
        if (handle.IsInvalid)
        {
            // Read at once, because the next import may replace this global text. A null or blank
            // text falls back to the general message.
            var error = Marshal.PtrToStringUTF8(AssimpLibrary.GetErrorString());
            throw new ModelImportException(string.IsNullOrWhiteSpace(error) ? "Assimp could not import the file." : error.Trim());
        }

        // The scene's raw pointers are valid only until the handle is disposed on return, so Read
        // has to copy whatever the result keeps.
        return Read(handle.Scene);
    }

    private static ImportedScene Read(AiScene* scene)
    {
        if ((scene->Flags & AiScene.FlagsIncomplete) != 0 || scene->RootNode is null)
        {
            throw new ModelImportException("Assimp read the file only in part.");
        }

        var materials = new ImportedMaterial[scene->NumMaterials];
        for (var i = 0; i < materials.Length; i++)
        {
            materials[i] = ReadMaterial(scene->Materials[i]);
        }

        var meshes = new ImportedMesh[scene->NumMeshes];
        for (var i = 0; i < meshes.Length; i++)
        {
            meshes[i] = ReadMesh(scene->Meshes[i], materials.Length);
        }

        return new ImportedScene(ReadNode(scene->RootNode, meshes.Length, 0), meshes, materials);
    }

    private static ImportedNode ReadNode(AiNode* node, int meshCount, int depth)
    {
        // The root is depth 0, so a node at depth 512 is still read and one at 513 is refused. The
        // check matters because .NET can't catch a stack overflow: it would end the process.
        if (depth > MaxNodeDepth)
        {
            throw new ModelImportException($"The node hierarchy is deeper than {MaxNodeDepth} levels.");
        }

        var meshIndices = new int[node->NumMeshes];
        for (var i = 0; i < meshIndices.Length; i++)
        {
            var index = node->Meshes[i];
            meshIndices[i] = index < meshCount ? (int)index : throw new ModelImportException($"Node '{node->Name.Text}' names mesh {index} of {meshCount}.");
        }

        var children = new ImportedNode[node->NumChildren];
        for (var i = 0; i < children.Length; i++)
        {
            children[i] = ReadNode(node->Children[i], meshCount, depth + 1);
        }

        // Assimp's matrices act on column vectors; System.Numerics' on row vectors.
        return new ImportedNode(node->Name.Text, Matrix4x4.Transpose(node->Transformation), meshIndices, children);
    }

    private static ImportedMesh ReadMesh(AiMesh* mesh, int materialCount)
    {
        var vertexCount = (int)mesh->NumVertices;
        // The limit, 178,956,970 vertices, keeps an array of 12-byte Vector3 within int.MaxValue
        // bytes. It tests the unsigned count, so a count that turned negative in the cast above is
        // refused too. A null pointer is accepted only with zero vertices.
        if (mesh->NumVertices > int.MaxValue / 12 || (vertexCount > 0 && mesh->Vertices is null))
        {
            throw new ModelImportException($"Mesh '{mesh->Name.Text}' has no readable vertices.");
        }

        var vertices = new ReadOnlySpan<Vector3>(mesh->Vertices, vertexCount).ToArray();
        foreach (var vertex in vertices)
        {
            // One such vertex makes the mesh's bounds NaN: it would draw nothing, and nothing would say why.
            if (!float.IsFinite(vertex.X) || !float.IsFinite(vertex.Y) || !float.IsFinite(vertex.Z))
            {
                throw new ModelImportException($"Mesh '{mesh->Name.Text}' has a vertex that is not a finite number.");
            }
        }

        var normals = mesh->Normals is null ? [] : new ReadOnlySpan<Vector3>(mesh->Normals, vertexCount).ToArray();
        var uv = ReadUv(mesh->TextureCoords0, vertexCount);

        var faces = new ReadOnlySpan<AiFace>(mesh->Faces, mesh->Faces is null ? 0 : (int)mesh->NumFaces);
        var triangleCount = 0;
        foreach (ref readonly var face in faces)
        {
            // Faces that aren't triangles, such as points and lines, are left out. This test must
            // match the one in the filling loop, or the array would have the wrong size: faces of
            // 3, 2 and 3 indices give 2 triangles and 6 entries.
            triangleCount += face.NumIndices == 3 ? 1 : 0;
        }

        var triangles = new int[checked(triangleCount * 3)];
        var next = 0;
        foreach (ref readonly var face in faces)
        {
            if (face.NumIndices != 3)
            {
                continue;
            }

            for (var corner = 0; corner < 3; corner++)
            {
                var index = face.Indices[corner];
                triangles[next++] = index < (uint)vertexCount
                    ? (int)index
                    : throw new ModelImportException($"Mesh '{mesh->Name.Text}' has a face on vertex {index} of {vertexCount}.");
            }
        }

        // With no materials the index is passed on unchecked, so it need not name an entry.
        // Otherwise index 2 of 2 is refused.
        var material = mesh->MaterialIndex < (uint)materialCount || materialCount == 0
            ? (int)mesh->MaterialIndex
            : throw new ModelImportException($"Mesh '{mesh->Name.Text}' uses material {mesh->MaterialIndex} of {materialCount}.");
        return new ImportedMesh(mesh->Name.Text, material, vertices, normals, uv, triangles, faces.Length);
    }

    /// <summary>
    /// Gives either one pair per vertex, dropping the third component, or an empty array when the
    /// mesh has no such set.
    /// </summary>
    private static Vector2[] ReadUv(Vector3* coords, int vertexCount)
    {
        if (coords is null)
        {
            return [];
        }

        var uv = new Vector2[vertexCount];
        for (var i = 0; i < vertexCount; i++)
        {
            uv[i] = new Vector2(coords[i].X, coords[i].Y);
        }

        return uv;
    }

    /// <summary>
    /// A property that can't be read is no error: the name becomes empty and the colour opaque
    /// white.
    /// </summary>
    private static ImportedMaterial ReadMaterial(nint material)
    {
        AiString name;
        var text = AssimpLibrary.GetMaterialString(material, "?mat.name", 0, 0, &name) == AssimpLibrary.Success ? name.Text : string.Empty;

        AiColor4D diffuse;
        var color = AssimpLibrary.GetMaterialColor(material, "$clr.diffuse", 0, 0, &diffuse) == AssimpLibrary.Success
            ? new Vector4(diffuse.R, diffuse.G, diffuse.B, diffuse.A)
            : Vector4.One;

        float opacity;
        // Goes in as the room in the buffer, one float, and comes back as the number written.
        uint count = 1;
        if (AssimpLibrary.GetMaterialFloatArray(material, "$mat.opacity", 0, 0, &opacity, &count) == AssimpLibrary.Success && count == 1)
        {
            // Opacity replaces the diffuse alpha instead of scaling it: alpha 0.5 with opacity 0.8
            // gives 0.8.
            color.W = Math.Clamp(opacity, 0f, 1f);
        }

        return new ImportedMaterial(text, color);
    }
}
