using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Geometry: vertex positions with optional normals and texture coordinates, and one or more sub-meshes of
/// triangle indices. Sub-mesh i is drawn with a renderer's material i. Many renderers may share one mesh;
/// the 3D view uploads it again after a change.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[][] _subMeshes = [[]];

    public Mesh(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Positions in the mesh's own space. Setting them keeps the triangles, which must still index inside, and drops normals and texture coordinates of another count.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var triangles in _subMeshes)
            {
                CheckIndices(triangles, value.Length);
            }

            _vertices = (Vector3[])value.Clone();
            if (_normals.Length != _vertices.Length)
            {
                _normals = [];
            }

            if (_uv.Length != _vertices.Length)
            {
                _uv = [];
            }

            Bounds = Bounds.Around(_vertices);
            Changed();
        }
    }

    public int VertexCount => _vertices.Length;

    /// <summary>One normal a vertex, or none (then <see cref="RecalculateNormals"/> or flat light).</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckPerVertex(value.Length, nameof(Normals));
            _normals = (Vector3[])value.Clone();
            Changed();
        }
    }

    /// <summary>One texture coordinate a vertex, or none.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckPerVertex(value.Length, nameof(Uv));
            _uv = (Vector2[])value.Clone();
            Changed();
        }
    }

    /// <summary>How many sub-meshes; growing adds empty ones, shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            var resized = new int[value][];
            for (var i = 0; i < value; i++)
            {
                resized[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            }

            _subMeshes = resized;
            Changed();
        }
    }

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Counts changes, so that a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>True once released: renderers draw it no more and the 3D view frees its buffers.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Sets the triangles (three vertex indices each) of sub-mesh <paramref name="subMesh"/>.</summary>
    public void SetTriangles(int[] triangles, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, _subMeshes.Length);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"{triangles.Length} indices don't make whole triangles.", nameof(triangles));
        }

        CheckIndices(triangles, _vertices.Length);
        _subMeshes[subMesh] = (int[])triangles.Clone();
        Changed();
    }

    public int[] GetTriangles(int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, _subMeshes.Length);
        return (int[])_subMeshes[subMesh].Clone();
    }

    /// <summary>Smooth normals: each vertex takes the area-weighted mean of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var triangles in _subMeshes)
        {
            for (var i = 0; i < triangles.Length; i += 3)
            {
                var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        _normals = normals;
        Changed();
    }

    public void RecalculateBounds() => Bounds = Bounds.Around(_vertices);

    /// <summary>Gives the mesh up; the 3D view frees what it holds for it on its own thread.</summary>
    public void Release()
    {
        IsReleased = true;
        Changed();
    }

    // The 3D view reads the arrays without copies; it runs on the main thread between frames.
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<Vector3> NormalSpan => _normals;

    internal ReadOnlySpan<Vector2> UvSpan => _uv;

    internal ReadOnlySpan<int> TriangleSpan(int subMesh) => _subMeshes[subMesh];

    public override string ToString() => Name;

    private void Changed() => Version++;

    private void CheckPerVertex(int length, string what)
    {
        if (length != 0 && length != _vertices.Length)
        {
            throw new ArgumentException($"{what} has {length} entries for {_vertices.Length} vertices.", what);
        }
    }

    private static void CheckIndices(int[] triangles, int vertexCount)
    {
        foreach (var index in triangles)
        {
            if (index < 0 || index >= vertexCount)
            {
                throw new ArgumentException($"Index {index} is outside the {vertexCount} vertices.", nameof(triangles));
            }
        }
    }
}
