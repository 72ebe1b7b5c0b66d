using System.Numerics;

namespace Engine.Models;

/// <summary>
/// One imported mesh (Assimp's meshes hold one material each). <see cref="Triangles"/> keeps only the faces of
/// three corners; <see cref="FaceCount"/> counts every face, points and lines too.
/// </summary>
internal sealed record ImportedMesh(
    string Name,
    int MaterialIndex,
    Vector3[] Vertices,
    Vector3[] Normals,
    Vector2[] Uv,
    int[] Triangles,
    int FaceCount);
