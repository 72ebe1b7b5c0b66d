// Draws the camera's bundled sample picture: a car seen from the side, 640 x 480, front to the right.
// Run from the repository's root: dotnet run tools/make-sample-picture.cs [output.png]
#:package OpenCvSharp4
#:package OpenCvSharp4.official.runtime.linux-x64
#:property PublishAot=false

using OpenCvSharp;

var output = args.Length > 0 ? args[0] : Path.Combine("src", "App", "Assets", "AR", "sample-car.png");
using var picture = new Mat(480, 640, MatType.CV_8UC3);

// Sky and a road.
picture.SetTo(new Scalar(236, 226, 214));
Cv2.Rectangle(picture, new Rect(0, 458, 640, 22), new Scalar(176, 176, 172), -1);
Cv2.Line(picture, new Point(0, 458), new Point(640, 458), new Scalar(150, 150, 146), 2);

// The body: a silver side with a cabin, dark windows, lights and a door line.
var silver = new Scalar(196, 194, 190);
Cv2.FillPoly(picture, [[new(20, 400), new(20, 300), new(60, 262), new(190, 250), new(260, 180), new(440, 176), new(520, 250), new(615, 270), new(630, 330), new(625, 400)]], silver);
Cv2.FillPoly(picture, [[new(205, 252), new(268, 192), new(345, 190), new(345, 252)]], new Scalar(70, 60, 52));
Cv2.FillPoly(picture, [[new(360, 252), new(360, 190), new(432, 190), new(495, 252)]], new Scalar(70, 60, 52));
Cv2.Line(picture, new Point(352, 186), new Point(352, 380), new Scalar(150, 148, 146), 2);
Cv2.Ellipse(picture, new RotatedRect(new Point2f(612, 292), new Size2f(22, 34), 0), new Scalar(140, 230, 250), -1);
Cv2.Rectangle(picture, new Rect(22, 290, 14, 26), new Scalar(40, 40, 200), -1);

// Wheel arches, then the wheels: the rear one near the left edge, the front one right of the middle.
foreach (var x in new[] { 150, 480 })
{
    Cv2.Ellipse(picture, new Point(x, 372), new Size(100, 100), 0, 180, 360, new Scalar(150, 150, 150), -1);
    DrawWheel(picture, new Point(x, 372));
}

Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
Cv2.ImWrite(output, picture);
Console.WriteLine($"wrote {output}");

// A tyre (radius 88) with tread blocks round a spoked rim (radius 60).
static void DrawWheel(Mat picture, Point centre)
{
    Cv2.Circle(picture, centre, 88, new Scalar(34, 34, 36), -1);
    for (var i = 0; i < 36; i++)
    {
        var angle = i * Math.PI * 2 / 36;
        var block = new Point(centre.X + (int)(76 * Math.Cos(angle)), centre.Y + (int)(76 * Math.Sin(angle)));
        Cv2.Circle(picture, block, 4, new Scalar(150, 150, 150), -1);
    }

    Cv2.Circle(picture, centre, 60, new Scalar(205, 205, 208), -1);
    for (var i = 0; i < 10; i++)
    {
        // Dark openings between the spokes.
        var angle = (i + 0.5) * Math.PI * 2 / 10;
        var hole = new Point(centre.X + (int)(40 * Math.Cos(angle)), centre.Y + (int)(40 * Math.Sin(angle)));
        Cv2.Circle(picture, hole, 9, new Scalar(40, 40, 44), -1);
    }

    Cv2.Circle(picture, centre, 16, new Scalar(120, 120, 124), -1);
    Cv2.Circle(picture, centre, 6, new Scalar(40, 40, 44), -1);
}
