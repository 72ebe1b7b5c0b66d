namespace Engine.Models.Assimp;

/// <summary>The post-processing steps the loader asks of Assimp (values of aiPostProcessSteps).</summary>
[Flags]
internal enum AiPostProcess : uint
{
    None = 0,
    JoinIdenticalVertices = 0x2,
    Triangulate = 0x8,
    GenSmoothNormals = 0x40,
    ValidateDataStructure = 0x400,
}
