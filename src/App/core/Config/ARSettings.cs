namespace MainScene;

public sealed class ARSettings
{
    /// <summary>Metres in front of the camera at which the desktop AR reports its plane; the bundled sample picture brings its own.</summary>
    public float PlaneDistance { get; set; } = 1.5f;
}
