namespace MainScene;

public sealed class CameraSettings
{
    /// <summary>"sample" (the bundled picture), "picture", "video" or "webcam".</summary>
    public string Source { get; set; } = "sample";

    /// <summary>The picture or video file for those sources.</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>The webcam's device index.</summary>
    public int Device { get; set; }

    /// <summary>Vertical field of view of the camera's images in degrees; the 3D view's camera takes it.</summary>
    public float FieldOfView { get; set; } = Engine.AR.CameraSource.DefaultFieldOfView;
}
