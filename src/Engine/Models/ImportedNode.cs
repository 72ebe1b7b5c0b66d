using System.Numerics;

namespace Engine.Models;

/// <summary>A node of an imported scene: its transform relative to its parent, in System.Numerics' row-vector form.</summary>
internal sealed record ImportedNode(string Name, Matrix4x4 Transform, IReadOnlyList<int> MeshIndices, IReadOnlyList<ImportedNode> Children)
{
    public IEnumerable<ImportedNode> DepthFirst()
    {
        var pending = new Stack<ImportedNode>();
        pending.Push(this);
        while (pending.TryPop(out var node))
        {
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                pending.Push(node.Children[i]);
            }
        }
    }
}
