namespace Engine.Runtime;

/// <summary>Work tied to the life of the active scene, such as removing handlers from process-wide events.</summary>
public static class SceneLifetime
{
    private static readonly HashSet<Task> Running = [];
    private static readonly Lock Gate = new();

    /// <summary>True while work that a scene started and nobody waits for (see <see cref="Track"/>) is still going.</summary>
    public static bool HasRunningWork
    {
        get
        {
            lock (Gate)
            {
                return Running.Count > 0;
            }
        }
    }

    /// <summary>
    /// Keeps <paramref name="work"/> that a scene starts without waiting for it (a refresh, a silent sign-in) until it
    /// ends, so that whoever tears the scenes down can let it end first and no late reply lands in what comes next.
    /// </summary>
    public static void Track(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (Gate)
        {
            if (work.IsCompleted)
            {
                return;
            }

            Running.Add(work);
        }

        work.ContinueWith(
            ended =>
            {
                lock (Gate)
                {
                    Running.Remove(ended);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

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
