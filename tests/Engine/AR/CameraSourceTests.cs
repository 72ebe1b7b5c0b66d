/*
 * Exercises webcam, picture and video camera sources, checking which frames they hand out and
 * when. The webcam test drives its source with StallingCapture, whose events put the test and the
 * reading thread in a known order. The still and video tests wrap the real source in
 * CountingSource and give it to an ARCameraManager, then compare the number of frames taken with
 * the images the manager offers, which Averaged reduces to one pixel. An EngineScope supplies the
 * frame steps, the log and the folder for picture files.
 */
using Engine.AR;
using Engine.Graphics;
using Engine.Runtime;
using KorvaltAR.Tests.AR;
using KorvaltAR.Tests.Support;
using OpenCvSharp;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.Engine.AR;

public sealed class CameraSourceTests
{
    [Fact]
    public void A_webcam_that_stalls_keeps_its_capture_until_the_stalled_read_returns_and_drops_that_frame()
    {
        using var scope = new EngineScope();
        var capture = new StallingCapture();
        var webcam = new WebcamCameraSource("Webcam 3", capture.Read, capture, TimeSpan.FromMilliseconds(50));
        // Stalled is set from the second read on, so once it fires the first read is over and the
        // reader sits in Release.Wait. Without this wait, Dispose could run before any read had
        // stalled.
        Assert.True(capture.Stalled.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), "the second read never began");
        using (var first = webcam.ReadFrame())
        {
            Assert.NotNull(first);
        }

        try
        {
            webcam.Dispose();

            // Closed while its reader still waits in the camera: the capture stays for that read.
            Assert.False(capture.Disposed.IsSet);
            Assert.Contains("Webcam 3 doesn't answer; it is let go once its read returns", scope.Log.Texts(LogLevel.Warning));
        }
        finally
        {
            // Done in a finally so that a failed assertion above doesn't leave the reader blocked
            // for good.
            capture.Release.Set();
        }

        // The capture goes some time after the stalled read returns, so the test waits for the
        // event instead of looking once.
        Assert.True(capture.Disposed.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), "the reader never let the capture go");
        Assert.False(capture.DisposedDuringRead);
        // The released read filled a frame of shade 80 (2 x 40), which the closed source must not
        // hand out.
        Assert.Null(webcam.ReadFrame());
    }

    /// <summary>
    /// The scale stretches 8-bit values over the whole range of the type: 255 x 257 = 65535 and 128
    /// x 257 = 32896, so both rows describe the same picture and expect the same result.
    /// </summary>
    public static TheoryData<string, MatType, double> TransparentPictures => new()
    {
        { "8 bits a channel", MatType.CV_8UC4, 1 },
        { "16 bits a channel", MatType.CV_16UC4, 257 },
    };

    [Theory]
    [MemberData(nameof(TransparentPictures))]
    public void A_picture_with_transparency_shows_over_white(string name, MatType type, double scale)
    {
        using var scope = new EngineScope();

        // Clear, opaque red and half-clear blue pixels (BGRA).
        using var bytes = new Mat(1, 3, MatType.CV_8UC4, Scalar.All(0));
        bytes.Set(0, 1, new Vec4b(0, 0, 255, 255));
        bytes.Set(0, 2, new Vec4b(255, 0, 0, 128));
        using var picture = new Mat();
        bytes.ConvertTo(picture, type, scale);
        var path = Path.Combine(scope.Root, "cut-out.png");
        Cv2.ImWrite(path, picture);

        using var source = new PictureCameraSource(path);
        using var frame = source.ReadFrame();

        Assert.NotNull(frame);
        Assert.True(frame.Type() == MatType.CV_8UC3, name);
        Assert.Equal(new Vec3b(255, 255, 255), frame.At<Vec3b>(0, 0));
        Assert.Equal(new Vec3b(0, 0, 255), frame.At<Vec3b>(0, 1));
        // Alpha 128 lets 127/255 of the white through: green and red become 255 x 127 / 255 = 127,
        // while blue is 255 in both layers.
        Assert.Equal(new Vec3b(255, 127, 127), frame.At<Vec3b>(0, 2));
    }

    [Fact]
    public void A_still_picture_is_taken_from_its_source_once_however_many_frames_and_images_follow()
    {
        using var scope = new EngineScope();
        using var bgr = new Mat(48, 64, MatType.CV_8UC3, new Scalar(10, 20, 30));
        var source = new CountingSource(new PictureCameraSource(WheelPictures.Save(bgr, scope.Root, "still.png")));
        var camera = new GameObject("ARCamera").AddComponent(new ARCameraManager(source));

        scope.Frames(30);
        for (var i = 0; i < 5; i++)
        {
            Assert.True(camera.TryAcquireLatestCpuImage(out var image));
            // The scalar is in BGR order, so blue 10, green 20 and red 30 come back as 30, 20, 10
            // in RGBA, with full alpha.
            Assert.Equal(new byte[] { 30, 20, 10, 255 }, Averaged(image!));
        }

        Assert.Equal(1, source.FramesGiven);
        Assert.Equal(1, camera.FrameNumber);
        GameObject.Destroy(camera.GameObject);
    }

    [Fact]
    public void Each_new_frame_of_a_video_reaches_the_camera_image_and_the_3D_view_once()
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Root, "camera.avi");
        // At 10 frames a second each shade lasts 100 ms, which the engine steps below divide by
        // three.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(64, 48)))
        {
            foreach (var shade in new[] { 40, 120, 200 })
            {
                using var frame = new Mat(48, 64, MatType.CV_8UC3, Scalar.All(shade));
                writer.Write(frame);
            }
        }

        var source = new CountingSource(new VideoCameraSource(path));
        var camera = new GameObject("ARCamera").AddComponent(new ARCameraManager(source));
        var seen = new List<(long Frame, int Shade)>();
        for (var step = 0; step < 3; step++)
        {
            // Three frames of the engine while one of the video shows.
            scope.Frames(3, TimeSpan.FromMilliseconds(100 / 3.0));
            Assert.True(camera.TryAcquireLatestCpuImage(out var image));
            seen.Add((camera.FrameNumber, Averaged(image!)[0]));
        }

        Assert.Equal([1, 2, 3], seen.Select(s => s.Frame));
        // MJPG is lossy, so a shade may come back slightly off. The shades lie 80 apart, so a
        // tolerance of 6 can't take one frame for its neighbour.
        Assert.All(seen.Zip(new[] { 40, 120, 200 }), pair => Assert.InRange(pair.First.Shade, pair.Second - 6, pair.Second + 6));
        Assert.Equal(3, source.FramesGiven);
        GameObject.Destroy(camera.GameObject);
    }

    /// <summary>The image shrunk to one RGBA pixel; the image is released.</summary>
    private static byte[] Averaged(XRCpuImage image)
    {
        using (image)
        {
            var pixel = new byte[4];
            var whole = new RectInt(0, 0, image.Width, image.Height);
            image.Convert(new XRCpuImage.ConversionParams(whole, new Vector2Int(1, 1), TextureFormat.RGBA32, XRCpuImage.Transformation.None), pixel);
            return pixel;
        }
    }

    /// <summary>A source that counts the frames it hands out.</summary>
    private sealed class CountingSource(CameraSource inner) : CameraSource
    {
        public int FramesGiven { get; private set; }

        public override Mat? ReadNewFrame(ref long seen)
        {
            // The marker goes through by reference, so the inner source decides what is new to
            // this caller; a null answer leaves the count as it is.
            var frame = inner.ReadNewFrame(ref seen);
            FramesGiven += frame is null ? 0 : 1;
            return frame;
        }

        protected override void Dispose(bool disposing) => inner.Dispose();
    }

    /// <summary>A camera whose first read brings a frame at once and whose second waits until it is let go.</summary>
    private sealed class StallingCapture : IDisposable
    {
        /// <summary>
        /// Volatile because Read and Dispose can run on different threads, and Dispose must see the
        /// current value.
        /// </summary>
        private volatile bool _reading;
        private int _reads;

        public ManualResetEventSlim Stalled { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public ManualResetEventSlim Disposed { get; } = new();

        public bool DisposedDuringRead { get; private set; }

        public bool Read(Mat frame)
        {
            _reading = true;
            try
            {
                if (++_reads > 1)
                {
                    Stalled.Set();
                    Release.Wait();
                }

                frame.Create(2, 2, MatType.CV_8UC3);
                frame.SetTo(Scalar.All(_reads * 40));
                return true;
            }
            finally
            {
                _reading = false;
            }
        }

        public void Dispose()
        {
            // Taken before Disposed is set, so a test that has waited for the event reads the
            // settled answer.
            DisposedDuringRead = _reading;
            Disposed.Set();
        }
    }
}
