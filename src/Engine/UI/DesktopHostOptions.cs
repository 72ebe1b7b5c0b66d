using Avalonia.Controls;

namespace Engine.UI;

/// <summary>How <see cref="DesktopHost"/> attaches a window.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The panel that shows the UI documents; a new one when none.</summary>
    public Panel? DocumentHost { get; init; }

    /// <summary>Ticks the frame loop once per rendered frame; tests leave it off and step frames by hand.</summary>
    public bool DrivesFrames { get; init; } = true;

    /// <summary>Puts the 3D view under the documents.</summary>
    public bool ShowsSceneView { get; init; } = true;
}
