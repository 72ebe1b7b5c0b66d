namespace Engine.Models;

/// <summary>A model file as Assimp read it, in plain managed data: what the importer process sends back.</summary>
internal sealed record ImportedScene(ImportedNode Root, IReadOnlyList<ImportedMesh> Meshes, IReadOnlyList<ImportedMaterial> Materials)
{
    /// <summary>Nodes in depth-first order, the root first.</summary>
    public IEnumerable<ImportedNode> Nodes => Root.DepthFirst();
}
