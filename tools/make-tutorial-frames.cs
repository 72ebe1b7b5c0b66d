// Draws the frames of the AR tutorial's two animations: the turning loader and the phone sweeping over a surface.
// Run from the repository's root: dotnet run tools/make-tutorial-frames.cs [output folder]
#:package OpenCvSharp4
#:package OpenCvSharp4.official.runtime.linux-x64
#:property PublishAot=false

using OpenCvSharp;

var output = args.Length > 0 ? args[0] : Path.Combine("src", "App", "Assets", "AR", "Tutorial");
Directory.CreateDirectory(output);
var white = new Scalar(255, 255, 255, 255);
var faint = new Scalar(255, 255, 255, 90);

// The loader: a faint ring with a bright arc a twelfth further round in each frame.
const int LoaderFrames = 12;
for (var i = 0; i < LoaderFrames; i++)
{
    using var frame = Transparent(96, 96);
    Cv2.Circle(frame, new Point(48, 48), 36, faint, 7, LineTypes.AntiAlias);
    var start = i * 360.0 / LoaderFrames;
    Cv2.Ellipse(frame, new Point(48, 48), new Size(36, 36), start, 0, 100, white, 7, LineTypes.AntiAlias);
    Write(frame, $"loader-{i:D2}.png");
}

// The surface scan: a floor grid in perspective and a phone that sweeps from side to side above it.
const int ScanFrames = 24;
for (var i = 0; i < ScanFrames; i++)
{
    using var frame = Transparent(240, 160);
    DrawFloor(frame);
    var phase = Math.Sin(i * 2 * Math.PI / ScanFrames);
    var x = (int)Math.Round(120 + (phase * 60));
    DrawPhone(frame, new Point(x, 58));
    Write(frame, $"surface-{i:D2}.png");
}

void Write(Mat frame, string name)
{
    var path = Path.Combine(output, name);
    Cv2.ImWrite(path, frame);
    Console.WriteLine($"wrote {path}");
}

static Mat Transparent(int width, int height)
{
    var frame = new Mat(height, width, MatType.CV_8UC4);
    frame.SetTo(new Scalar(0, 0, 0, 0));
    return frame;
}

// A trapezoid floor with lines running towards the horizon and across it.
void DrawFloor(Mat frame)
{
    var (top, bottom) = (104, 154);
    for (var k = 0; k <= 6; k++)
    {
        var near = 10 + (k * 220 / 6);
        var far = 60 + (k * 120 / 6);
        Cv2.Line(frame, new Point(far, top), new Point(near, bottom), faint, 2, LineTypes.AntiAlias);
    }

    foreach (var t in new[] { 0.0, 0.3, 0.62, 1.0 })
    {
        var y = (int)Math.Round(top + (t * (bottom - top)));
        var half = (int)Math.Round(60 + (t * 50));
        Cv2.Line(frame, new Point(120 - half, y), new Point(120 + half, y), faint, 2, LineTypes.AntiAlias);
    }
}

// A phone outline with its camera, and a dashed beam down to the floor.
void DrawPhone(Mat frame, Point centre)
{
    var body = new Rect(centre.X - 18, centre.Y - 32, 36, 64);
    Cv2.Rectangle(frame, body, new Scalar(40, 40, 40, 200), -1, LineTypes.AntiAlias);
    Cv2.Rectangle(frame, body, white, 3, LineTypes.AntiAlias);
    Cv2.Circle(frame, new Point(centre.X, centre.Y - 22), 4, white, -1, LineTypes.AntiAlias);
    for (var y = centre.Y + 36; y < 124; y += 10)
    {
        Cv2.Line(frame, new Point(centre.X, y), new Point(centre.X, Math.Min(y + 5, 124)), white, 2, LineTypes.AntiAlias);
    }
}
