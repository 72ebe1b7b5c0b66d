using System.Numerics;

namespace Engine.Runtime;

/// <summary>
/// A prepared object that can be copied any number of times: each copy is built afresh by the builder
/// (components, children, meshes and materials as the builder shares them), then placed.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    /// <param name="name">The name of every copy's root object.</param>
    /// <param name="build">Fills a new root object, which stands at the origin unrotated while it is built.</param>
    public Prefab(string name, Action<GameObject> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>A new copy at <paramref name="position"/> and <paramref name="rotation"/> in world space, under <paramref name="parent"/> when given.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    /// <summary>A new copy under <paramref name="parent"/> at the parent's origin, or at the world's.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var copy = new GameObject(Name);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, keepWorld: false);
        }

        _build(copy);
        return copy;
    }

    public override string ToString() => Name;
}
