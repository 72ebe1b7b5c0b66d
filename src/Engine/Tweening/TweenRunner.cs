/*
 * Keeps the list of running tweens and advances each by the frame's delta time. The first Add
 * hooks Tick into the frame loop and KillTweensOf into scene unloading, and the _ticking flag
 * keeps that to once. A tween leaves the list when it ends, is killed or throws.
 */
using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>Ticks the running tweens once a frame, after the components' updates.</summary>
internal static class TweenRunner
{
    private static readonly List<Tweener> Running = [];
    private static bool _ticking;

    public static void Add(Tweener tweener)
    {
        Running.Add(tweener);
        if (!_ticking)
        {
            _ticking = true;
            FrameLoop.AddTicker(Tick);
            SceneManager.SceneUnloaded += KillTweensOf;
        }
    }

    public static void Remove(Tweener tweener) => Running.Remove(tweener);

    private static void KillTweensOf(Scene scene)
    {
        foreach (var tweener in Running.Where(t => t.Scene == scene).ToList())
        {
            tweener.Kill();
        }
    }

    private static void Tick()
    {
        var deltaTime = FrameLoop.DeltaTime;
        // Goes over a copy, because a setter or completion callback may add or kill tweens and so
        // change the list.
        foreach (var tweener in Running.ToList())
        {
            // A tween killed earlier in this pass is still in the copy and must not write again.
            if (!tweener.IsActive())
            {
                Running.Remove(tweener);
                continue;
            }

            bool running;
            try
            {
                running = tweener.Tick(deltaTime);
            }
#pragma warning disable CA1031 // a tween whose target went away stops; the others go on
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"Tween stopped: {e.GetType().Name}: {e.Message}");
                tweener.Kill();
                running = false;
            }

            if (!running)
            {
                Running.Remove(tweener);
            }
        }
    }
}
