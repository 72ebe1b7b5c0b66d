namespace Engine.Runtime;

/// <summary>A loaded scene: its objects in order of creation.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>False while the scene is being built; its components get no calls until it comes alive.</summary>
    public bool IsLive { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    public T? FindComponent<T>()
        where T : class => _objects.SelectMany(o => o.Components).OfType<T>().FirstOrDefault();

    internal void Add(GameObject gameObject) => _objects.Add(gameObject);

    internal void Remove(GameObject gameObject) => _objects.Remove(gameObject);

    public override string ToString() => Name;
}
