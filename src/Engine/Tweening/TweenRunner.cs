/*
 * Advances the running tweens by the frame's delta time. The first Add hooks Tick into the frame
 * loop and KillTweensOf into scene unloading; ended or killed tweens leave the shared list.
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
        // Hooked once and kept when the list empties; a second hook would advance tweens twice a
        // frame.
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
        // Kill removes from Running, so this walks a copy.
        foreach (var tweener in Running.Where(t => t.Scene == scene).ToList())
        {
            tweener.Kill();
        }
    }

    private static void Tick()
    {
        var deltaTime = FrameLoop.DeltaTime;
        // Setters and callbacks may add or kill tweens meanwhile; one added now first ticks next
        // frame.
        foreach (var tweener in Running.ToList())
        {
            // One killed earlier in this pass is still in the copy.
            if (!tweener.IsActive())
            {
                Running.Remove(tweener);
                continue;
            }

            // A tween whose target went away stops; the others go on.
            var running = false;
            if (!FrameLoop.Guard(() => running = tweener.Tick(deltaTime), "A tween"))
            {
                tweener.Kill();
            }

            // Also covers a throwing completion callback: the tween is already complete, so Kill
            // returns without removing it.
            if (!running)
            {
                Running.Remove(tweener);
            }
        }
    }
}
