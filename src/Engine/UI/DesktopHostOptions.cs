using Avalonia.Controls;

namespace Engine.UI;

/// <summary>How <see cref="DesktopHost"/> attaches a window.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The panel that shows the UI documents; a new one when none.</summary>
    public Panel? DocumentHost { get; init; }

    /// <summary>Ticks the frame loop once per rendered frame; tests leave it off and step frames by hand.</summary>
    public bool DrivesFrames { get; init; } = true;

    /// <summary>
    /// Answers a task that ends once the frame the window draws now is on the screen (the first one's log line
    /// waits for it); the compositor's render when none (tests give one of their own).
    /// </summary>
    public Func<TopLevel, Task>? FramePresented { get; init; }

    /// <summary>Puts the 3D view under the documents.</summary>
    public bool ShowsSceneView { get; init; } = true;
}
