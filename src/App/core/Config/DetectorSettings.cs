namespace MainScene;

public sealed class DetectorSettings
{
    /// <summary>Draws the detector's debug view over the camera image.</summary>
    public bool Debug { get; set; }
}
