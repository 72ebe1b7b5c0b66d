using Avalonia.Controls;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>Delayed callbacks of elements, run from the frame loop once their time on the clock has come.</summary>
public static class ElementScheduler
{
    private static readonly List<ScheduledItem> Pending = [];
    private static bool _ticking;

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delayMs"/> milliseconds from now.</summary>
    public static ScheduledItem Schedule(this Control element, Action action, long delayMs = 0)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(action);
        var item = new ScheduledItem(element, action, Clock.Now + TimeSpan.FromMilliseconds(delayMs));
        Pending.Add(item);
        if (!_ticking)
        {
            _ticking = true;
            FrameLoop.AddTicker(Tick);
            SceneManager.SceneUnloaded += PauseItemsOf;
        }

        return item;
    }

    // An element's callbacks end with the scene that scheduled them.
    private static void PauseItemsOf(Scene scene)
    {
        foreach (var item in Pending.Where(i => i.Scene == scene).ToList())
        {
            item.Pause();
            Pending.Remove(item);
        }
    }

    private static void Tick()
    {
        var now = Clock.Now;
        foreach (var item in Pending.ToList())
        {
            if (!item.IsActive)
            {
                Pending.Remove(item);
            }
            else if (now >= item.Due)
            {
                item.Run(now);
                if (!item.IsActive)
                {
                    Pending.Remove(item);
                }
            }
        }
    }
}
