/*
 * Checks how cameras are listed and how WebCameraPreview opens, shows and stops one, without
 * needing a real device. The listing test writes a small video4linux tree under the scope's root
 * and reads it back. The preview tests pass in their own device list and a function that makes a
 * picture source, then run frames so that a picture is drawn before they look at the texture or
 * the surface.
 */
using AR.Development;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.AR;
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using OpenCvSharp;

namespace KorvaltAR.Tests.AR;

public sealed class WebCameraTests
{
    [Fact]
    public void The_video_devices_are_video4linux_capture_nodes_by_number_with_their_names()
    {
        using var scope = new EngineScope();
        var root = Path.Combine(scope.Root, "video4linux");
        (string Node, string? Name, string? Index)[] nodes =
        [
            ("video10", "Side camera", "0"),
            ("video2", "Desk camera", null),
            ("video3", "Desk camera", "1"),
            ("video0", "Built-in camera", "0"),
            ("video1", "Built-in camera", "1"),
            ("video4", null, "0"),
            ("videoX", "Not a node", "0"),
        ];
        foreach (var (node, name, index) in nodes)
        {
            Directory.CreateDirectory(Path.Combine(root, node));
            if (name is not null)
            {
                // The line break must not reach the result: the expected names have none.
                File.WriteAllText(Path.Combine(root, node, "name"), name + "\n");
            }

            if (index is not null)
            {
                File.WriteAllText(Path.Combine(root, node, "index"), index + "\n");
            }
        }

        // Nodes with index 1, without a name or without a number are left out, while video2 shows
        // that an absent index file does not exclude a node. The order is numeric: sorted as text,
        // video10 would come before video2.
        Assert.Equal(
            [new(0, "Built-in camera"), new(2, "Desk camera"), new(10, "Side camera")],
            VideoDevices.List(root));
        // A machine without the directory yields an empty list rather than an exception.
        Assert.Empty(VideoDevices.List(Path.Combine(scope.Root, "none")));
    }

    [AvaloniaFact]
    public void The_last_camera_plays_at_640_by_480_and_an_unknown_name_stops_it_and_throws()
    {
        using var scope = new EngineScope();
        var opened = new List<(VideoDevice Device, CountingSource Source)>();
        VideoDevice[] devices = [new(0, "Built-in camera"), new(2, "Desk camera")];
        var surface = new Image();
        var camera = new GameObject("WebCamera").AddComponent(new WebCameraPreview(surface, () => devices, device =>
        {
            var source = new CountingSource(WheelPictures.SamplePicturePath);
            opened.Add((device, source));
            return source;
        }));

        // No name was set, so the preview chose the last entry of the list by itself, before a
        // frame had run.
        Assert.Equal("Desk camera", camera.DeviceName);
        scope.Frames();
        Assert.Equal((640.0, 480.0), (surface.Width, surface.Height));
        Assert.Same(camera.renderedTexture!.ToBitmap(), surface.Source);

        // The same name again opens nothing.
        camera.DeviceName = "Desk camera";
        Assert.Single(opened);

        var error = Assert.Throws<ArgumentException>(() => camera.DeviceName = "Phone");
        Assert.StartsWith("WebCameraPreview: provided DeviceName is not correct device identifier", error.Message, StringComparison.Ordinal);
        // The running camera is stopped even though the setter throws. DeviceName then still reads
        // "Desk camera" although nothing plays, so the name alone does not tell whether a camera
        // is open.
        Assert.True(opened[0].Source.Disposed);
        Assert.Equal("Desk camera", camera.DeviceName);
        Assert.Null(camera.webCamTexture);

        camera.DeviceName = "Built-in camera";
        Assert.Equal(devices[0], opened[^1].Device);
        // Destroying the object has to dispose the source, or the device would stay open after the
        // preview is gone.
        GameObject.Destroy(camera.GameObject);
        Assert.True(opened[^1].Source.Disposed);
        Assert.Null(camera.webCamDevice);
    }

    [AvaloniaFact]
    public void A_forced_frontal_camera_is_shown_mirrored()
    {
        using var scope = new EngineScope();
        var surface = new Image();
        var camera = new GameObject("WebCamera").AddComponent(new WebCameraPreview(surface, () => [new(0, "Camera")], _ => new PictureCameraSource(WheelPictures.SamplePicturePath)));
        scope.Frames();
        // Copied, because the next frames may draw into the same buffer.
        var straight = camera.renderedTexture!.GetRawTextureData().ToArray();
        camera.forceFrontalCamera = true;
        scope.Frames();
        Assert.True(camera.TextureParameters.FlipHorizontally);
        var mirrored = camera.renderedTexture!.GetRawTextureData();

        // Rows are kept; within a row the first pixel is the last one of the straight picture.
        var row = 100 * 640 * 4;
        // A pixel takes 4 bytes, so row 100 begins at byte 256,000 and its last pixel 2,556 bytes
        // further on.
        Assert.Equal(straight.AsSpan(row, 4).ToArray(), mirrored.AsSpan(row + (639 * 4), 4).ToArray());
        // Rules out a picture that would look the same either way.
        Assert.NotEqual(straight, mirrored);
    }

    /// <summary>A picture as the camera, telling whether it was stopped.</summary>
    private sealed class CountingSource(string path) : CameraSource
    {
        /// <summary>
        /// Wrapped rather than inherited, so frames are passed through unchanged and disposal can
        /// be recorded here.
        /// </summary>
        private readonly PictureCameraSource _picture = new(path);

        public bool Disposed { get; private set; }

        public override Mat? ReadNewFrame(ref long seen) => _picture.ReadNewFrame(ref seen);

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            _picture.Dispose();
            base.Dispose(disposing);
        }
    }
}
