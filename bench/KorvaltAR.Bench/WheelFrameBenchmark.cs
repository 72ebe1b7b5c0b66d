/*
 * Compares the wheel detector with plain OpenCV calls on one picture. Setup decodes the picture
 * once into _pixels as RGBA with the bottom row first, and both benchmarks read that array, so
 * file reading and decoding are not timed. DirectOpenCv is the baseline; FindWheels also pays for
 * making and filling a texture on each run.
 */
using AR.OpenCV;
using BenchmarkDotNet.Attributes;
using Engine.Graphics;
using Engine.Runtime;
using OpenCvSharp;
using OpenCvSharp.XFeatures2D;

namespace KorvaltAR.Bench;

/// <summary>
/// One analysed frame of the bundled 640 x 480 sample picture: through the wheel detector, and as the same
/// OpenCV calls made directly on the same pixels.
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
public class WheelFrameBenchmark
{
    private byte[] _pixels = [];
    private WheelDetector _detector = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The log keeps its lines; only the console, which would measure the terminal, is off.
        Log.SetConsole(false);

        // BENCH_CV_THREADS=1 keeps OpenCV on one thread: steadier figures on a machine shared with other work.
        if (int.TryParse(Environment.GetEnvironmentVariable("BENCH_CV_THREADS"), out var threads) && threads > 0)
        {
            Cv2.SetNumThreads(threads);
        }

        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "AR", "sample-car.png");
        using var bgr = Cv2.ImRead(path);
        if (bgr.Empty())
        {
            throw new FileNotFoundException("The sample picture is missing.", path);
        }

        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        // Four bytes per pixel: a 640 x 480 picture takes 1,228,800 bytes.
        _pixels = new byte[rgba.Rows * rgba.Cols * 4];
        // This Mat is a view over _pixels, so the flip below writes straight into the array. That
        // holds only while size and type match the source; otherwise OpenCV would allocate a new
        // buffer and leave the array untouched.
        using (var bottomFirst = Mat.FromPixelData(rgba.Rows, rgba.Cols, MatType.CV_8UC4, _pixels))
        {
            Cv2.Flip(rgba, bottomFirst, FlipMode.X);
        }

        _detector = new WheelDetector(null, null);
    }

    [Benchmark(Baseline = true)]
    public int DirectOpenCv()
    {
        // The size is written out here and in FindWheels, so a picture of other dimensions needs
        // both changed.
        using var bottomFirst = Mat.FromPixelData(480, 640, MatType.CV_8UC4, _pixels);
        using var image = new Mat();
        Cv2.Flip(bottomFirst, image, FlipMode.X);
        using var grey = new Mat();
        Cv2.CvtColor(image, grey, ColorConversionCodes.BGR2GRAY);
        using var blurred = new Mat();
        Cv2.GaussianBlur(grey, blurred, new Size(9, 9), 1.5, 1.5, BorderTypes.Default);
        using var binary = new Mat();
        Cv2.Threshold(blurred, binary, 125, 255, ThresholdTypes.Binary);
        // Circle centres lie at least 200 pixels apart, and radii run from 50 to 200 pixels.
        var circles = Cv2.HoughCircles(binary, HoughModes.Gradient, 1, 200, 100, 30, 50, 200);
        if (circles.Length == 0)
        {
            // With no circle found the key point search is skipped, so the baseline's time depends
            // on the picture.
            return 0;
        }

        using var surf = SURF.Create(2000, 4, 2, true, false);
        var keyPoints = surf.Detect(binary);
        var voted = 0;
        foreach (var circle in circles)
        {
            int left = (int)circle.Center.X, top = (int)circle.Center.Y, side = 2 * (int)circle.Radius;
            var votes = keyPoints.Count(k => (int)k.Pt.X >= left && (int)k.Pt.X <= left + side - 2 && (int)k.Pt.Y >= top && (int)k.Pt.Y <= top + side - 2);
            // A circle needs more than 15 key points: 15 don't count, 16 do.
            voted += votes > 15 ? 1 : 0;
        }

        return voted;
    }

    [Benchmark]
    public async Task<int> FindWheels()
    {
        var picture = new Texture2D(640, 480, TextureFormat.RGBA32, mipChain: false);
        _pixels.CopyTo(picture.GetRawTextureData(), 0);
        picture.Apply();
        // Clears what the detector kept from the run before, so the runs don't build on each
        // other.
        _detector.Reset();
        return (await _detector.FindWheels(picture)).Count;
    }
}
