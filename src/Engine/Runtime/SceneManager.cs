namespace Engine.Runtime;

/// <summary>
/// Scenes by name. A scene's data is code that makes its objects; loading tears the current scene down
/// (disable, then destroy, newest object first), builds the next and brings its objects alive in order.
/// Objects marked to survive stay.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<GameObject> Persistent = [];
    private static Scene? _building;

    public static Scene? ActiveScene { get; private set; }

    /// <summary>Raised after a scene came alive.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene was torn down.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Objects made while no scene is loaded go into an empty scene, as the engine always has one.</summary>
    internal static Scene SceneForNewObjects => _building ?? ActiveScene ?? (ActiveScene = new Scene("Untitled") { IsLive = true });

    public static IReadOnlyList<GameObject> PersistentObjects => Persistent;

    public static void Register(string name, Action<Scene> build) => Builders[name] = build;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static void LoadScene(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' couldn't be loaded: no scene of that name");
            return;
        }

        if (_building is not null)
        {
            throw new InvalidOperationException($"Scene '{name}' was loaded while '{_building.Name}' was being built");
        }

        Unload();
        var scene = new Scene(name);
        _building = scene;
        try
        {
            build(scene);
        }
        finally
        {
            _building = null;
        }

        ActiveScene = scene;
        scene.IsLive = true;
        foreach (var gameObject in scene.Objects.ToList())
        {
            foreach (var component in gameObject.Components.ToList())
            {
                if (!gameObject.Destroyed && scene == ActiveScene)
                {
                    gameObject.Awaken(component);
                }
            }
        }

        if (scene == ActiveScene)
        {
            Log.Info($"Scene {name} loaded");
            SceneLoaded?.Invoke(scene);
        }
    }

    /// <summary>Tears the active scene down; the persistent objects stay.</summary>
    public static void Unload()
    {
        var scene = ActiveScene;
        if (scene is null)
        {
            return;
        }

        ActiveScene = null;
        var objects = scene.Objects.Where(o => !o.SurvivesSceneLoad && o.Transform.Parent is null).Reverse().ToList();
        foreach (var gameObject in objects)
        {
            foreach (var component in gameObject.Components)
            {
                if (component.EnabledCalled)
                {
                    component.EnabledCalled = false;
                    FrameLoop.Guard(component.CallOnDisable);
                }
            }
        }

        foreach (var gameObject in objects)
        {
            GameObject.Destroy(gameObject);
        }

        scene.IsLive = false;
        scene.IsUnloaded = true;
        SceneUnloaded?.Invoke(scene);
        NativeHeap.Trim();
    }

    /// <summary>Forgets every scene and persistent object (tests start from nothing).</summary>
    public static void ResetAll()
    {
        Unload();
        foreach (var gameObject in Persistent.ToList())
        {
            GameObject.Destroy(gameObject);
        }

        Persistent.Clear();
    }

    internal static void MakePersistent(GameObject gameObject)
    {
        if (!Persistent.Contains(gameObject))
        {
            gameObject.Scene?.Remove(gameObject);
            gameObject.Scene = null;
            Persistent.Add(gameObject);
        }
    }

    internal static void ForgetPersistent(GameObject gameObject) => Persistent.Remove(gameObject);

    internal static void UpdateComponents()
    {
        var objects = new List<GameObject>(Persistent);
        if (ActiveScene is { } scene)
        {
            objects.AddRange(scene.Objects);
        }

        // Start runs for every component due before any of them updates, as in a frame of the engine.
        var due = objects.SelectMany(o => o.Components.ToList()).Where(c => c.IsActiveAndEnabled).ToList();
        foreach (var component in due)
        {
            if (!component.Started && component.IsActiveAndEnabled)
            {
                component.Started = true;
                FrameLoop.Guard(component.CallStart);
            }
        }

        foreach (var component in due)
        {
            if (component.IsActiveAndEnabled && component.Started)
            {
                FrameLoop.Guard(component.CallUpdate);
            }
        }
    }
}
