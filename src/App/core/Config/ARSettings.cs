namespace MainScene;

public sealed class ARSettings
{
    /// <summary>Metres in front of the camera at which the desktop AR reports its plane.</summary>
    public float PlaneDistance { get; set; } = 1.5f;
}
