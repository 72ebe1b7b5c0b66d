namespace Engine.Runtime;

/// <summary>Work tied to the life of the active scene, such as removing handlers from process-wide events.</summary>
public static class SceneLifetime
{
    /// <summary>Runs <paramref name="action"/> once, when the scene being built or active now is torn down.</summary>
    public static void WhenUnloaded(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var scene = SceneManager.SceneForNewObjects;

        void OnUnloaded(Scene unloaded)
        {
            if (unloaded == scene)
            {
                SceneManager.SceneUnloaded -= OnUnloaded;
                action();
            }
        }

        SceneManager.SceneUnloaded += OnUnloaded;
    }
}
