using Engine.Graphics;
using Engine.Runtime;

namespace Engine.Models;

/// <summary>
/// The record, on a loaded model's root object, of every asset the loader made for it (meshes, materials,
/// pictures), so that its owner can release the ones it does not keep.
/// </summary>
public sealed class ModelAssets : Component
{
    private readonly List<object> _assets = [];

    public IReadOnlyList<object> Assets => _assets;

    /// <summary>
    /// Releases one recorded asset and forgets it: a mesh is given up (renderers draw it no more), a picture
    /// freed. A material holds nothing to free; a renderer that still has it in a slot goes on drawing it.
    /// </summary>
    public void Release(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!_assets.Remove(asset))
        {
            return;
        }

        switch (asset)
        {
            case Mesh mesh:
                mesh.Release();
                break;
            case Texture2D texture:
                texture.Dispose();
                break;
        }
    }

    internal void Add(object asset) => _assets.Add(asset);
}
