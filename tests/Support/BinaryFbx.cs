using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// Binary FBX files (version 7.4) made in the test: one mesh, on one model under the root, with the vertices and
/// polygon vertex indices given (the last corner of a polygon stored as -(index + 1), as FBX does).
/// </summary>
public static class BinaryFbx
{
    /// <summary>
    /// The file's bytes. With <paramref name="declaredIndexCount"/> the indices are stored zlib-compressed, and the
    /// array's header claims that many: a reader that believes the header makes room for all of them.
    /// </summary>
    public static byte[] Mesh(double[] vertices, int[] polygonVertexIndex, int? declaredIndexCount = null)
    {
        using var file = new MemoryStream();
        var writer = new BinaryWriter(file);
        writer.Write("Kaydara FBX Binary  \0\x1A\0"u8);
        writer.Write(7400u);
        Node(writer, "FBXHeaderExtension", [], w =>
        {
            Node(w, "FBXHeaderVersion", [Int(1003)]);
            Node(w, "FBXVersion", [Int(7400)]);
        });
        Node(writer, "Objects", [], w =>
        {
            Node(w, "Geometry", [Long(100), Text("Mesh\0\x01Geometry"), Text("Mesh")], g =>
            {
                Node(g, "Vertices", [Array('d', vertices.Length, MemoryMarshal.AsBytes(vertices.AsSpan()).ToArray(), compressed: false)]);
                var indices = MemoryMarshal.AsBytes(polygonVertexIndex.AsSpan()).ToArray();
                Node(g, "PolygonVertexIndex", [declaredIndexCount is { } declared ? Array('i', declared, indices, compressed: true) : Array('i', polygonVertexIndex.Length, indices, compressed: false)]);
            });
            Node(w, "Model", [Long(200), Text("Mesh\0\x01Model"), Text("Mesh")], _ => { });
        });
        Node(writer, "Connections", [], w =>
        {
            Node(w, "C", [Text("OO"), Long(100), Long(200)]);
            Node(w, "C", [Text("OO"), Long(200), Long(0)]);
        });
        writer.Write(new byte[13]);
        writer.Flush();
        return file.ToArray();
    }

    /// <summary>Three corners for <see cref="Mesh"/>: (x, 0, 0), (1, 0, 0) and (0, 1, 0).</summary>
    public static double[] Triangle(double x = 0) => [x, 0, 0, 1, 0, 0, 0, 1, 0];

    /// <summary>A node: its end offset, property count and length, name, properties, then children and the empty record that ends them.</summary>
    private static void Node(BinaryWriter writer, string name, byte[][] properties, Action<BinaryWriter>? children = null)
    {
        var start = writer.BaseStream.Position;
        var propertyBytes = properties.SelectMany(p => p).ToArray();
        writer.Write(0u);
        writer.Write((uint)properties.Length);
        writer.Write((uint)propertyBytes.Length);
        writer.Write((byte)name.Length);
        writer.Write(Encoding.ASCII.GetBytes(name));
        writer.Write(propertyBytes);
        if (children is not null)
        {
            children(writer);
            writer.Write(new byte[13]);
        }

        var end = writer.BaseStream.Position;
        writer.Seek((int)start, SeekOrigin.Begin);
        writer.Write((uint)end);
        writer.Seek((int)end, SeekOrigin.Begin);
    }

    private static byte[] Int(int value) => [(byte)'I', .. BitConverter.GetBytes(value)];

    private static byte[] Long(long value) => [(byte)'L', .. BitConverter.GetBytes(value)];

    private static byte[] Text(string value) => [(byte)'S', .. BitConverter.GetBytes(value.Length), .. Encoding.Latin1.GetBytes(value)];

    private static byte[] Array(char type, int count, byte[] data, bool compressed)
    {
        if (compressed)
        {
            using var packed = new MemoryStream();
            using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize))
            {
                zlib.Write(data);
            }

            data = packed.ToArray();
        }

        return [(byte)type, .. BitConverter.GetBytes(count), .. BitConverter.GetBytes(compressed ? 1 : 0), .. BitConverter.GetBytes(data.Length), .. data];
    }
}
