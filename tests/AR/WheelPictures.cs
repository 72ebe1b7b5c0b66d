using OpenCvSharp;

namespace KorvaltAR.Tests.AR;

/// <summary>Pictures of wheels at known places, drawn with OpenCV, and the camera images made from them.</summary>
internal static class WheelPictures
{
    public static string SamplePicturePath => Path.Combine(AppContext.BaseDirectory, "Assets", "AR", "sample-car.png");

    /// <summary>A light picture with a tyre (dark ring with tread blocks) round a spoked rim at each place.</summary>
    public static Mat Draw(int width, int height, params (int X, int Y, int Radius)[] wheels)
    {
        var picture = new Mat(height, width, MatType.CV_8UC3, new Scalar(220, 215, 210));
        foreach (var (x, y, radius) in wheels)
        {
            var centre = new Point(x, y);
            Cv2.Circle(picture, centre, radius, new Scalar(30, 30, 30), -1);
            for (var i = 0; i < 36; i++)
            {
                var angle = i * Math.PI * 2 / 36;
                var tread = radius * 76 / 88.0;
                var block = new Point(x + (int)(tread * Math.Cos(angle)), y + (int)(tread * Math.Sin(angle)));
                Cv2.Circle(picture, block, Math.Max(2, radius * 4 / 88), new Scalar(160, 160, 160), -1);
            }

            var rim = radius * 60 / 88;
            Cv2.Circle(picture, centre, rim, new Scalar(205, 205, 205), -1);
            for (var i = 0; i < 10; i++)
            {
                var angle = (i + 0.5) * Math.PI * 2 / 10;
                var hole = rim * 2 / 3.0;
                Cv2.Circle(picture, new Point(x + (int)(hole * Math.Cos(angle)), y + (int)(hole * Math.Sin(angle))), Math.Max(3, rim * 9 / 60), new Scalar(40, 40, 40), -1);
            }

            Cv2.Circle(picture, centre, Math.Max(4, rim / 4), new Scalar(110, 110, 110), -1);
        }

        return picture;
    }

    /// <summary>Writes the picture as a PNG file in <paramref name="folder"/> and returns its path.</summary>
    public static string Save(Mat picture, string folder, string name = "camera.png")
    {
        var path = Path.Combine(folder, name);
        Cv2.ImWrite(path, picture);
        return path;
    }
}
