/*
 * Drives a component's life on its object: Awake, OnEnable, OnDisable and OnDestroy are each
 * called through FrameLoop.Guard, and the component's own flags record which have run. While a
 * scene is being built, AddComponent only stores the component; SceneManager.LoadScene later calls
 * Awaken on it. On a live object AddComponent calls Awaken at once. After that, SetActive passes
 * each component below the object to RefreshEnabled, which makes only the calls that the change
 * requires. Destroy works from the children upward and ends by taking the object out of its
 * parent, its scene and the persistent list.
 */
namespace Engine.Runtime;

/// <summary>A scene object: a name, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Makes an object in the scene being built, else in the active scene.</summary>
    public GameObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = SceneManager.SceneForNewObjects;
        Scene?.Add(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>
    /// Becomes null when SceneManager makes the object persistent; IsLive then counts it as live.
    /// </summary>
    public Scene? Scene { get; internal set; }

    public bool Destroyed { get; private set; }

    public bool SurvivesSceneLoad { get; private set; }

    /// <summary>
    /// The list itself, not a copy: copy it before a loop whose body may add or destroy components.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up the parents, so one inactive ancestor is enough to make this false while ActiveSelf
    /// stays true.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    /// <summary>True once the scene holding the object has come alive (components get their calls).</summary>
    internal bool IsLive => !Destroyed && (Scene is null || Scene.IsLive);

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made and configured by the caller (the scene's data); it then comes alive.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        // Set before Awaken, because Awaken's callbacks may already use the owner.
        component.GameObject = this;
        _components.Add(component);
        if (IsLive)
        {
            Awaken(component);
        }

        return component;
    }

    /// <summary>
    /// Matches base classes and interfaces too; the earliest added wins, and null means none.
    /// </summary>
    public T? GetComponent<T>()
        where T : class => _components.OfType<T>().FirstOrDefault();

    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.OfType<T>();

    /// <summary>The first component of the kind on this object or below it, depth first; inactive objects count.</summary>
    public T? GetComponentInChildren<T>()
        where T : class => GetComponentsInChildren<T>().FirstOrDefault();

    /// <summary>The components of the kind on this object and below it, depth first; inactive objects count.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>()
        where T : class
    {
        foreach (var component in _components.OfType<T>())
        {
            yield return component;
        }

        foreach (var child in Transform.Children)
        {
            foreach (var component in child.GameObject.GetComponentsInChildren<T>())
            {
                yield return component;
            }
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        // A child that is itself inactive stays as it was: its ActiveInHierarchy is false before
        // and after, so RefreshEnabled finds nothing to do.
        foreach (var component in AllInHierarchy())
        {
            component.GameObject.RefreshEnabled(component);
        }
    }

    /// <summary>Keeps the object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.SurvivesSceneLoad = true;
        SceneManager.MakePersistent(gameObject);
    }

    /// <summary>Disables, then destroys the object, its children and their components.</summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject is null || gameObject.Destroyed)
        {
            return;
        }

        // Iterates over a copy, since each destroyed child detaches itself from this transform
        // during the loop.
        foreach (var child in gameObject.Transform.Children.ToList())
        {
            Destroy(child.GameObject);
        }

        foreach (var component in gameObject._components)
        {
            if (component.EnabledCalled)
            {
                // Cleared before the call, so a SetActive(false) from inside OnDisable can't bring
                // a second OnDisable. Components that SceneManager.Unload has already disabled are
                // skipped here.
                component.EnabledCalled = false;
                FrameLoop.Guard(component.CallOnDisable);
            }
        }

        // A separate loop, so every component of this object is disabled before the first
        // OnDestroy. One that never awoke gets no OnDestroy.
        foreach (var component in gameObject._components)
        {
            if (component.Awoken && !component.Destroyed)
            {
                component.Destroyed = true;
                FrameLoop.Guard(component.CallOnDestroy);
            }
        }

        gameObject.Destroyed = true;
        gameObject.Transform.SetParent(null, keepWorld: false);
        gameObject.Scene?.Remove(gameObject);
        SceneManager.ForgetPersistent(gameObject);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.Destroyed)
        {
            return;
        }

        if (component.EnabledCalled)
        {
            component.EnabledCalled = false;
            FrameLoop.Guard(component.CallOnDisable);
        }

        // Marked before OnDestroy, so destroying it again from the callback returns at once; it
        // leaves the list only after the callback.
        component.Destroyed = true;
        if (component.Awoken)
        {
            FrameLoop.Guard(component.CallOnDestroy);
        }

        component.GameObject._components.Remove(component);
    }

    /// <summary>
    /// Awake needs only an active object, OnEnable an enabled component as well: a disabled
    /// component on an active object gets Awake alone, and on an inactive object neither runs.
    /// </summary>
    internal void Awaken(Component component)
    {
        if (!component.Awoken && ActiveInHierarchy)
        {
            component.Awoken = true;
            FrameLoop.Guard(component.CallAwake);
        }

        RefreshEnabled(component);
    }

    /// <summary>
    /// Compares the wanted state with EnabledCalled and acts only on a difference, so repeated
    /// calls are harmless and OnEnable and OnDisable alternate.
    /// </summary>
    internal void RefreshEnabled(Component component)
    {
        if (!IsLive || component.Destroyed)
        {
            return;
        }

        var shouldBeEnabled = component.Enabled && ActiveInHierarchy;
        if (shouldBeEnabled && !component.Awoken)
        {
            component.Awoken = true;
            FrameLoop.Guard(component.CallAwake);
        }

        // Destroyed is checked again because Awake, just above, may have destroyed the component.
        if (shouldBeEnabled && !component.EnabledCalled && !component.Destroyed)
        {
            component.EnabledCalled = true;
            FrameLoop.Guard(component.CallOnEnable);
        }
        else if (!shouldBeEnabled && component.EnabledCalled)
        {
            component.EnabledCalled = false;
            FrameLoop.Guard(component.CallOnDisable);
        }
    }

    /// <summary>
    /// Parents come before children. Each list is copied when the walk reaches it, so callbacks may
    /// change components or children meanwhile.
    /// </summary>
    private IEnumerable<Component> AllInHierarchy()
    {
        foreach (var component in _components.ToList())
        {
            yield return component;
        }

        foreach (var child in Transform.Children.ToList())
        {
            foreach (var component in child.GameObject.AllInHierarchy())
            {
                yield return component;
            }
        }
    }

    public override string ToString() => Name;
}
