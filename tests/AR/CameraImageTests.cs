/*
 * Checks the way a camera picture goes into wheel detection: conversion of a CPU image to RGBA
 * bytes, the row order of a picture against the detector's matrix, the blur kernel side, and a
 * video file read as a camera source. The conversion tests share MarkedImage, which saves a tiny
 * marked picture in the scope's folder and acquires it through a camera manager, so that a wrong
 * flip or channel order shows in known bytes. Tests that need game objects, files or the clock
 * open an EngineScope first, and its root folder holds what they write.
 */
using AR.OpenCV;
using Engine.AR;
using Engine.Graphics;
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using OpenCvSharp;

namespace KorvaltAR.Tests.AR;

/// <summary>
/// The caller takes over two things from MarkedImage: the image to dispose and the camera, whose
/// game object it destroys at the end of the test.
/// </summary>
public sealed class CameraImageTests
{
    /// <summary>A 4 x 2 camera image, top row black except a red top-left pixel; bottom row white.</summary>
    private static XRCpuImage MarkedImage(out ARCameraManager camera, string folder)
    {
        // Mat takes rows before columns, so (2, 4) is 4 wide and 2 high.
        using var bgr = new Mat(2, 4, MatType.CV_8UC3, Scalar.All(0));
        // Row gives a header over the same pixels, so SetTo writes into bgr itself.
        using (var bottom = bgr.Row(1))
        {
            bottom.SetTo(Scalar.All(255));
        }

        // OpenCV keeps blue, green, red: (0, 0, 255) is red and must come out of the conversion as
        // 255, 0, 0, 255.
        bgr.Set(0, 0, new Vec3b(0, 0, 255));
        camera = new GameObject("ARCamera").AddComponent(new ARCameraManager(new PictureCameraSource(WheelPictures.Save(bgr, folder))));
        Assert.True(camera.TryAcquireLatestCpuImage(out var image));
        return image!;
    }

    /// <summary>
    /// MirrorX swaps the rows, so red goes from row 0 to row 1 in the same column; MirrorY turns
    /// column c into 3 - c, so red goes from column 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(XRCpuImage.Transformation.None, 0, 0)]
    [InlineData(XRCpuImage.Transformation.MirrorX, 1, 0)]
    [InlineData(XRCpuImage.Transformation.MirrorY, 0, 3)]
    public void Conversion_gives_RGBA_and_mirrors_rows_across_X_and_columns_across_Y(XRCpuImage.Transformation transformation, int redRow, int redColumn)
    {
        using var scope = new EngineScope();
        using var image = MarkedImage(out var camera, scope.Root);
        Assert.Equal((4, 2, 1), (image.Width, image.Height, image.PlaneCount));
        var buffer = new byte[4 * 2 * 4];

        image.Convert(new XRCpuImage.ConversionParams(new RectInt(0, 0, 4, 2), new Vector2Int(4, 2), TextureFormat.RGBA32, transformation), buffer);

        // Byte offset of the red pixel at 4 pixels a row and 4 bytes a pixel: 16 for MirrorX, 12
        // for MirrorY.
        var red = (redRow * 4 + redColumn) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, buffer[red..(red + 4)]);
        // White has alpha 255 as well, so all 16 bytes of the row without the red pixel are 255.
        var whiteRow = redRow == 0 ? 1 : 0;
        Assert.All(Enumerable.Range(0, 16).Select(i => buffer[(whiteRow * 16) + i]), b => Assert.Equal(255, b));
        GameObject.Destroy(camera.GameObject);
    }

    /// <summary>
    /// Each case breaks one rule: 1 + 4 columns pass the width of 4, a side is zero, or 31 bytes
    /// are one short of 4 x 2 x 4 = 32.
    /// </summary>
    public static TheoryData<string, RectInt, Vector2Int, int> BadConversions => new()
    {
        { "rectangle past the image", new RectInt(1, 0, 4, 2), new Vector2Int(4, 2), 32 },
        { "empty rectangle", new RectInt(0, 0, 0, 2), new Vector2Int(4, 2), 32 },
        { "empty output", new RectInt(0, 0, 4, 2), new Vector2Int(0, 2), 32 },
        { "buffer too small", new RectInt(0, 0, 4, 2), new Vector2Int(4, 2), 31 },
    };

    [Theory]
    [MemberData(nameof(BadConversions))]
    public void Conversion_refuses_parameters_that_do_not_fit(string name, RectInt input, Vector2Int output, int bufferSize)
    {
        using var scope = new EngineScope();
        using var image = MarkedImage(out var camera, scope.Root);
        var conversion = new XRCpuImage.ConversionParams(input, output, TextureFormat.RGBA32, XRCpuImage.Transformation.None);

        Assert.Throws<ArgumentException>(() => image.Convert(conversion, new byte[bufferSize]));
        image.Dispose();
        Assert.True(image.PlaneCount == 0, name);
        // The conversion's parameters are still the refused ones in the first three cases, so the
        // disposed check has to come before the parameter check.
        Assert.Throws<ObjectDisposedException>(() => image.Convert(conversion, new byte[32]));
        GameObject.Destroy(camera.GameObject);
    }

    [Fact]
    public void A_picture_stores_rows_bottom_first_and_the_detector_reads_them_top_first()
    {
        using var bgr = new Mat(3, 2, MatType.CV_8UC3, Scalar.All(0));
        using (var top = bgr.Row(0))
        {
            top.SetTo(new Scalar(0, 0, 255));
        }

        using var picture = TrackerHoughTests.Picture(bgr);

        // The picture's top row (red) is the buffer's last.
        var raw = picture.GetRawTextureData();
        // A row is 2 x 4 = 8 bytes, so the last of three rows starts at byte 16.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, raw[16..20]);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, raw[0..4]);

        using var matrix = WheelDetector.ToMat(picture);
        Assert.Equal(new Vec4b(255, 0, 0, 255), matrix.At<Vec4b>(0, 0));
        Assert.Equal(new Vec4b(0, 0, 0, 255), matrix.At<Vec4b>(2, 1));
    }

    /// <summary>
    /// The cut to an integer comes before the multiplication: 2.9 gives 2, then 2 x 10 - 1 = 19,
    /// while 0.5 gives 0 and so -1. A positive side is thus odd, as a Gaussian kernel has to be.
    /// </summary>
    [Theory]
    [InlineData(1.5, 9)]
    [InlineData(2.0, 19)]
    [InlineData(2.9, 19)]
    [InlineData(3.0, 29)]
    [InlineData(1.0, 9)]
    [InlineData(0.5, -1)]
    public async Task The_blur_kernel_side_is_the_integer_part_of_sigma_times_10_less_1(double sigma, int side)
    {
        Assert.Equal(side, WheelDetector.BlurKernelSide(sigma));

        // Every such kernel is one OpenCV takes; -1 lets it derive the kernel from sigma.
        using var scope = new EngineScope();
        using var bgr = Cv2.ImRead(WheelPictures.SamplePicturePath);
        // SIGMA is static and outlives the test, hence the finally. No result is compared below:
        // the test passes if FindWheels ends without an exception.
        WheelTrackingParameters.SIGMA = sigma;
        try
        {
            var detector = new WheelDetector(null, null);
            detector.Reset();
            await detector.FindWheels(TrackerHoughTests.Picture(bgr));
        }
        finally
        {
            WheelTrackingParameters.SIGMA = 1.5;
        }
    }

    [Fact]
    public void A_video_plays_on_the_engine_clock_and_starts_again_at_its_end()
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Root, "camera.avi");
        var shades = new[] { 40, 120, 200 };
        // The writer must be disposed before the file is read, as that completes it. At 10 frames
        // a second each shade lasts 100 ms.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(64, 48)))
        {
            foreach (var shade in shades)
            {
                using var frame = new Mat(48, 64, MatType.CV_8UC3, Scalar.All(shade));
                writer.Write(frame);
            }
        }

        using var video = new VideoCameraSource(path);
        var seen = new List<int>();
        // Each step moves the clock by one frame, so the reads fall at 0, 100 and 200 ms, and the
        // fourth, at 300 ms, is back at the first shade.
        for (var step = 0; step < 5; step++)
        {
            using var frame = video.ReadFrame();
            Assert.NotNull(frame);
            // The frame is grey, so one channel of the centre pixel is enough to tell the shade.
            seen.Add(frame.At<Vec3b>(24, 32).Item0);
            scope.Time.Advance(TimeSpan.FromMilliseconds(100));
        }

        // MJPEG is lossy: each shade comes back within a few steps.
        int[] expected = [40, 120, 200, 40, 120];
        Assert.All(seen.Zip(expected), pair => Assert.InRange(pair.First, pair.Second - 6, pair.Second + 6));
        Assert.Empty(scope.Log.Texts(global::Engine.Runtime.LogLevel.Error));
    }
}
