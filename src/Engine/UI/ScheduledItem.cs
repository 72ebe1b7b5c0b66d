using Avalonia.Controls;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>One delayed callback of an element; it can repeat and be paused.</summary>
public sealed class ScheduledItem
{
    private readonly Action _action;
    private TimeSpan? _interval;

    internal ScheduledItem(Control element, Action action, DateTimeOffset due)
    {
        Element = element;
        _action = action;
        Due = due;
    }

    public Control Element { get; }

    internal Scene Scene { get; } = SceneManager.SceneForNewObjects;

    public bool IsActive { get; private set; } = true;

    internal DateTimeOffset Due { get; private set; }

    /// <summary>After its first run the callback runs again every <paramref name="intervalMs"/> milliseconds.</summary>
    public ScheduledItem Every(long intervalMs)
    {
        _interval = TimeSpan.FromMilliseconds(Math.Max(1, intervalMs));
        return this;
    }

    public void Pause() => IsActive = false;

    internal void Run(DateTimeOffset now)
    {
        if (_interval is { } interval)
        {
            Due = now + interval;
        }
        else
        {
            IsActive = false;
        }

        FrameLoop.Guard(_action);
    }
}
