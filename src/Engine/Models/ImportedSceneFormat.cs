/*
 * Writes an imported scene to a binary stream and rebuilds it at the other end. Materials come
 * first, then meshes, then the node tree, each node followed at once by its children. The stream
 * has no field tags or version, so Read must take values in the order and types Write used, and a
 * change to one needs the same change in the other. Bad counts and too deep a tree throw
 * InvalidDataException, which ModelImportProcess reports as a failed import.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Models;

/// <summary>
/// How an imported scene crosses from the importer process: lengths first, arrays as their raw bytes
/// (both ends are this machine, so one byte order).
/// </summary>
internal static class ImportedSceneFormat
{
    /// <summary>More elements than this in one array is taken for a damaged stream, not a model.</summary>
    private const int MaxElements = 1 << 28;

    public static void Write(BinaryWriter writer, ImportedScene scene)
    {
        writer.Write(scene.Materials.Count);
        foreach (var material in scene.Materials)
        {
            writer.Write(material.Name);
            // The colour travels as an array of one, a count of 1 and then 16 bytes, which is why
            // Read insists on a length of 1.
            WriteArray(writer, [material.Color]);
        }

        writer.Write(scene.Meshes.Count);
        foreach (var mesh in scene.Meshes)
        {
            writer.Write(mesh.Name);
            writer.Write(mesh.MaterialIndex);
            writer.Write(mesh.FaceCount);
            WriteArray(writer, mesh.Vertices);
            WriteArray(writer, mesh.Normals);
            WriteArray(writer, mesh.Uv);
            WriteArray(writer, mesh.Triangles);
        }

        WriteNode(writer, scene.Root);
    }

    public static ImportedScene Read(BinaryReader reader)
    {
        var materials = new ImportedMaterial[ReadCount(reader)];
        for (var i = 0; i < materials.Length; i++)
        {
            var name = reader.ReadString();
            var color = ReadArray<Vector4>(reader);
            materials[i] = new ImportedMaterial(name, color.Length == 1 ? color[0] : throw new InvalidDataException("A material without its colour."));
        }

        var meshes = new ImportedMesh[ReadCount(reader)];
        for (var i = 0; i < meshes.Length; i++)
        {
            // Arguments are evaluated as written, not in parameter order, so FaceCount is read
            // third, as Write puts it, though it is the record's last parameter. Moving a line
            // here changes what is read from the stream.
            meshes[i] = new ImportedMesh(
                reader.ReadString(),
                reader.ReadInt32(),
                FaceCount: reader.ReadInt32(),
                Vertices: ReadArray<Vector3>(reader),
                Normals: ReadArray<Vector3>(reader),
                Uv: ReadArray<Vector2>(reader),
                Triangles: ReadArray<int>(reader));
        }

        return new ImportedScene(ReadNode(reader, 0), meshes, materials);
    }

    private static void WriteNode(BinaryWriter writer, ImportedNode node)
    {
        writer.Write(node.Name);
        WriteArray(writer, [node.Transform]);
        WriteArray(writer, node.MeshIndices.ToArray());
        writer.Write(node.Children.Count);
        foreach (var child in node.Children)
        {
            WriteNode(writer, child);
        }
    }

    private static ImportedNode ReadNode(BinaryReader reader, int depth)
    {
        // The stream decides how far this recursion goes, and a stack overflow can't be caught, so
        // the depth is capped.
        if (depth > Assimp.AssimpImport.MaxNodeDepth)
        {
            throw new InvalidDataException("The node hierarchy is too deep.");
        }

        var name = reader.ReadString();
        var transform = ReadArray<Matrix4x4>(reader);
        var meshIndices = ReadArray<int>(reader);
        var children = new ImportedNode[ReadCount(reader)];
        for (var i = 0; i < children.Length; i++)
        {
            children[i] = ReadNode(reader, depth + 1);
        }

        return new ImportedNode(name, transform.Length == 1 ? transform[0] : throw new InvalidDataException("A node without its transform."), meshIndices, children);
    }

    private static void WriteArray<T>(BinaryWriter writer, T[] items)
        where T : unmanaged
    {
        // The count is of elements, not bytes: the ints 7 and 8 become a count of 2 and 8 raw
        // bytes, and an empty array is just a zero count.
        writer.Write(items.Length);
        writer.Write(MemoryMarshal.AsBytes(items.AsSpan()));
    }

    private static T[] ReadArray<T>(BinaryReader reader)
        where T : unmanaged
    {
        var items = new T[ReadCount(reader)];
        // BinaryReader takes no more from its stream than each value needs, so reading the stream
        // directly continues at the right byte. A stream that ends early throws
        // EndOfStreamException.
        reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(items.AsSpan()));
        return items;
    }

    private static int ReadCount(BinaryReader reader)
    {
        var count = reader.ReadInt32();
        // Checked before the caller allocates, so a negative or huge count never becomes an array
        // length.
        return count is >= 0 and <= MaxElements ? count : throw new InvalidDataException($"A count of {count} in the importer's reply.");
    }
}
