using Silk.NET.OpenGL;

namespace Engine.Graphics.GL;

/// <summary>One mesh's buffers on the GPU: interleaved vertices and every sub-mesh's indices in one buffer.</summary>
internal sealed class GpuMesh
{
    public uint VertexArray { get; init; }

    public uint VertexBuffer { get; init; }

    public uint IndexBuffer { get; init; }

    public int Version { get; set; } = -1;

    /// <summary>Where each sub-mesh's indices start in the index buffer, and how many it has.</summary>
    public (int Offset, int Count)[] SubMeshes { get; set; } = [];

    public long LastDrawnFrame { get; set; }

    public void Delete(Silk.NET.OpenGL.GL gl)
    {
        gl.DeleteVertexArray(VertexArray);
        gl.DeleteBuffer(VertexBuffer);
        gl.DeleteBuffer(IndexBuffer);
    }
}
