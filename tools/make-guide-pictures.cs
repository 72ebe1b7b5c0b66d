// Draws the first-run guide's pages and the company information slides (PNG), flat illustrations of our own.
// Run from the repository's root: dotnet run tools/make-guide-pictures.cs
// Writes src/App/Assets/Instruction/page-*.png (960 x 480) and src/App/Assets/Company/*.png (1140 x 450).
#:package OpenCvSharp4
#:package OpenCvSharp4.official.runtime.linux-x64
#:property PublishAot=false

using OpenCvSharp;

// Relative to the working directory, hence the need to run from the root. These variables must be
// set before the first Save call, because the drawing functions below capture them.
var assets = Path.Combine("src", "App", "Assets");
var ink = Bgr(0x1F, 0x29, 0x33);
var accent = Bgr(0x00, 0x78, 0xD4);
var steel = Bgr(0xB8, 0xC0, 0xCC);
var line = LineTypes.AntiAlias;

Save("Instruction", "page-1-catalogue.png", 960, 480, Bgr(0xE3, 0xEE, 0xFA), p =>
{
    // Phone returns the screen area, here x 310, y 70, 200 x 350, and the rows are placed from it.
    // Four rows, 84 apart and 70 high, end at y 412, just inside the screen's bottom at 420.
    var screen = Phone(p, new Rect(300, 40, 220, 400));
    for (var i = 0; i < 4; i++)
    {
        var row = new Rect(screen.X + 12, screen.Y + 20 + (i * 84), screen.Width - 24, 70);
        Rounded(p, row, 10, i == 1 ? Bgr(0xDC, 0xEB, 0xFB) : Scalar.White);
        // The spokes run from 5 to 8, so each row shows a different wheel; row 1 has the accent
        // colour of the large wheel, which marks it as the chosen one.
        Wheel(p, new Point(row.X + 35, row.Y + 35), 26, 5 + i, i == 1 ? accent : steel);
        Rounded(p, new Rect(row.X + 72, row.Y + 20, 100, 10), 5, Bgr(0x9A, 0xA5, 0xB1));
        Rounded(p, new Rect(row.X + 72, row.Y + 40, 64, 8), 4, Bgr(0xCB, 0xD2, 0xD9));
    }

    Wheel(p, new Point(700, 240), 150, 6, accent);
    // Leads from the phone's right edge (300 + 220 = 520) to just inside the large wheel; drawn
    // after the wheel so that its end stays visible.
    Cv2.Line(p, new Point(520, 156), new Point(572, 176), ink, 3, line);
});

Save("Instruction", "page-2-fitting.png", 960, 480, Bgr(0xE6, 0xF4, 0xEA), p =>
{
    // The ground the AR view finds, as a grid, and a car side on it.
    for (var x = -400; x < 1400; x += 80)
    {
        // The lines fan out from one vanishing point to the bottom edge. Ends left of 0 or right
        // of 960 are clipped, and they are what fills the sides of the ground.
        Cv2.Line(p, new Point(480, 330), new Point(x, 480), Bgr(0xB5, 0xD6, 0xBF), 1, line);
    }

    Cv2.Line(p, new Point(0, 380), new Point(960, 380), Bgr(0xB5, 0xD6, 0xBF), 1, line);
    Cv2.FillPoly(p, [[new(170, 330), new(170, 250), new(230, 215), new(360, 205), new(430, 140), new(610, 136), new(700, 205), new(790, 222), new(800, 330)]], Bgr(0x7B, 0x87, 0x94), line);
    Cv2.FillPoly(p, [[new(372, 208), new(436, 152), new(510, 150), new(510, 208)]], Bgr(0x3E, 0x4C, 0x59), line);
    Cv2.FillPoly(p, [[new(524, 208), new(524, 150), new(598, 150), new(664, 208)]], Bgr(0x3E, 0x4C, 0x59), line);
    // The wheels sit on the body's lower edge at y 330 and are drawn after it, so they cover it.
    Wheel(p, new Point(300, 330), 62, 5, steel);
    Wheel(p, new Point(660, 330), 62, 7, accent);

    // The scan ring around the found wheel.
    Cv2.Circle(p, new Point(660, 330), 84, accent, 4, line);
    foreach (var angle in new[] { 0, 90, 180, 270 })
    {
        // Math.Cos and Math.Sin take radians. Each tick runs outwards from the ring's radius 84 to
        // 104, so angle 0 gives (744, 330) to (764, 330).
        var a = angle * Math.PI / 180;
        Cv2.Line(p, new Point(660 + (84 * Math.Cos(a)), 330 + (84 * Math.Sin(a))), new Point(660 + (104 * Math.Cos(a)), 330 + (104 * Math.Sin(a))), accent, 4, line);
    }
});

Save("Instruction", "page-3-customise.png", 960, 480, Bgr(0xFD, 0xF0, 0xE6), p =>
{
    // The same colour as the first swatch, which gets the selection ring below; change both
    // together.
    Wheel(p, new Point(330, 240), 170, 10, Bgr(0xC9, 0x4F, 0x2C));
    var colours = new[] { Bgr(0xC9, 0x4F, 0x2C), Bgr(0x1F, 0x29, 0x33), Bgr(0xD9, 0xDE, 0xE4), Bgr(0xE6, 0xB8, 0x2E), accent };
    for (var i = 0; i < colours.Length; i++)
    {
        // A thickness of -1 fills the shape, here and in the other calls.
        Cv2.Circle(p, new Point(620 + (i * 58), 150), 22, colours[i], -1, line);
        if (i == 0)
        {
            Cv2.Circle(p, new Point(620, 150), 28, ink, 3, line);
        }
    }

    // Size slider and the photo button.
    Rounded(p, new Rect(600, 250, 250, 10), 5, Bgr(0xCB, 0xD2, 0xD9));
    // The filled part is 160 wide, so the knob sits at x 600 + 160 = 760; move them together.
    Rounded(p, new Rect(600, 250, 160, 10), 5, accent);
    Cv2.Circle(p, new Point(760, 255), 16, Scalar.White, -1, line);
    Cv2.Circle(p, new Point(760, 255), 16, accent, 3, line);
    Cv2.Circle(p, new Point(725, 370), 38, Scalar.White, -1, line);
    Cv2.Circle(p, new Point(725, 370), 38, ink, 4, line);
    Cv2.Circle(p, new Point(725, 370), 26, ink, -1, line);
});

Save("Instruction", "page-4-request.png", 960, 480, Bgr(0xEE, 0xE9, 0xFB), p =>
{
    var card = new Rect(240, 50, 300, 380);
    Rounded(p, card, 18, Scalar.White);
    for (var i = 0; i < 4; i++)
    {
        Rounded(p, new Rect(card.X + 30, card.Y + 40 + (i * 62), card.Width - 60, 42), 8, Bgr(0xF0, 0xF2, 0xF5));
        // The bars grow by 22 per field (80, 102, 124, 146), so they look like different entries.
        Rounded(p, new Rect(card.X + 44, card.Y + 56 + (i * 62), 80 + (i * 22), 10), 5, Bgr(0x9A, 0xA5, 0xB1));
    }

    Rounded(p, new Rect(card.X + 80, card.Y + 306, card.Width - 160, 44), 10, accent);

    // A paper plane on its way.
    Cv2.FillPoly(p, [[new(600, 250), new(820, 150), new(700, 330)]], accent, line);
    // Shares the edge from (700, 330) to (820, 150) with the first triangle, so the darker colour
    // reads as the plane's fold.
    Cv2.FillPoly(p, [[new(700, 330), new(820, 150), new(715, 262)]], Bgr(0x00, 0x5A, 0x9E), line);
    for (var i = 0; i < 3; i++)
    {
        // Each dash lies 36 further left and 30 further down, which makes a trail behind the
        // plane.
        Cv2.Line(p, new Point(560 - (i * 36), 300 + (i * 30)), new Point(590 - (i * 36), 286 + (i * 30)), Bgr(0x9A, 0xA5, 0xB1), 4, line);
    }
});

Save("Company", "workshop.png", 1140, 450, Bgr(0xE4, 0xE7, 0xEB), p =>
{
    // Shelves of finished wheels in the workshop.
    for (var shelf = 0; shelf < 2; shelf++)
    {
        // The height of the wheels' centres, 150 and then 340. With radius 68 they end 10 above
        // the board at y + 78.
        var y = 150 + (shelf * 190);
        Cv2.Rectangle(p, new Rect(60, y + 78, 1020, 14), Bgr(0x7B, 0x87, 0x94), -1, line);
        for (var i = 0; i < 7; i++)
        {
            // Adding the shelf number shifts both patterns, so the accent wheels are 0, 3 and 6 on
            // the upper shelf but 2 and 5 on the lower.
            Wheel(p, new Point(140 + (i * 145), y), 68, 5 + ((i + shelf) % 4), (i + shelf) % 3 == 0 ? accent : steel);
        }
    }
});

Save("Company", "forged-wheel.png", 1140, 450, Bgr(0x1F, 0x29, 0x33), p =>
{
    for (var i = 0; i < 12; i++)
    {
        // Twelve rays, 30 degrees apart. Their length of 700 exceeds the distance to a corner
        // (about 613), so they run off the picture, and the wheel drawn afterwards hides where
        // they meet.
        var a = i * Math.PI / 6;
        Cv2.Line(p, new Point(570, 225), new Point(570 + (700 * Math.Cos(a)), 225 + (700 * Math.Sin(a))), Bgr(0x32, 0x3F, 0x4B), 40, line);
    }

    Wheel(p, new Point(570, 225), 190, 7, Bgr(0xD9, 0xDE, 0xE4));
});

Save("Company", "brake-kit.png", 1140, 450, Bgr(0xF5, 0xF7, 0xFA), p =>
{
    // A drilled brake disc with a caliper over its rim.
    var centre = new Point(520, 225);
    Cv2.Circle(p, centre, 180, Bgr(0x9A, 0xA5, 0xB1), -1, line);
    Cv2.Circle(p, centre, 70, Bgr(0x52, 0x60, 0x6D), -1, line);
    for (var ring = 0; ring < 3; ring++)
    {
        for (var i = 0; i < 18; i++)
        {
            // Eighteen holes per ring, 20 degrees apart, each ring turned 0.12 radians further so
            // that the holes are staggered. The radii 100, 126 and 152 keep them between the hub
            // (70) and the rim (180).
            var a = (i * Math.PI / 9) + (ring * 0.12);
            var r = 100 + (ring * 26);
            Cv2.Circle(p, new Point(centre.X + (r * Math.Cos(a)), centre.Y + (r * Math.Sin(a))), 6, Bgr(0x52, 0x60, 0x6D), -1, line);
        }
    }

    // An open arc from -60 to 60 degrees, drawn 60 thick so that it becomes the caliper's solid
    // band; it comes after the holes to cover them.
    Cv2.Ellipse(p, new Point(centre.X + 140, centre.Y - 40), new Size(90, 150), -20, -60, 60, Bgr(0xCF, 0x11, 0x24), 60, line);
    Cv2.PutText(p, "KORVALT", new Point(780, 380), HersheyFonts.HersheyDuplex, 1.6, ink, 3, line);
});

// OpenCV stores blue first, so the usual red, green, blue order is turned round here: Bgr(0x00,
// 0x78, 0xD4) gives (0xD4, 0x78, 0x00).
static Scalar Bgr(int r, int g, int b) => new(b, g, r);

void Save(string folder, string name, int width, int height, Scalar background, Action<Mat> draw)
{
    // Mat takes rows before columns, so height comes first.
    using var picture = new Mat(height, width, MatType.CV_8UC3, background);
    draw(picture);
    var path = Path.Combine(assets, folder, name);
    // ImWrite doesn't create missing folders.
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    // PNG is lossless, so the highest compression costs only time, not quality.
    Cv2.ImWrite(path, picture, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
    Console.WriteLine("wrote " + path);
}

void Rounded(Mat p, Rect r, int radius, Scalar colour)
{
    // Two crossing bars leave the four corners open and the circles fill them. Twice the radius
    // must not exceed either side; a bar 10 high with radius 5 gets fully round ends.
    Cv2.Rectangle(p, new Rect(r.X + radius, r.Y, r.Width - (2 * radius), r.Height), colour, -1, line);
    Cv2.Rectangle(p, new Rect(r.X, r.Y + radius, r.Width, r.Height - (2 * radius)), colour, -1, line);
    // Right and Bottom lie one past the last pixel, hence the -1: with X 0, width 100 and radius
    // 10 the centre is 89 and the circle reaches 99.
    foreach (var corner in new[] { new Point(r.X + radius, r.Y + radius), new Point(r.Right - radius - 1, r.Y + radius), new Point(r.X + radius, r.Bottom - radius - 1), new Point(r.Right - radius - 1, r.Bottom - radius - 1) })
    {
        Cv2.Circle(p, corner, radius, colour, -1, line);
    }
}

Rect Phone(Mat p, Rect body)
{
    Rounded(p, body, 28, ink);
    // Leaves a frame of 10 at the sides, 30 at the top and 20 at the bottom.
    var screen = new Rect(body.X + 10, body.Y + 30, body.Width - 20, body.Height - 50);
    Rounded(p, screen, 12, Bgr(0xF5, 0xF7, 0xFA));
    return screen;
}

void Wheel(Mat p, Point c, int r, int spokes, Scalar rim)
{
    // Painted from the outside in, each layer over the last: the two discs after this one leave a
    // rim ring between 0.66 and 0.74 of the radius.
    Cv2.Circle(p, c, r, Bgr(0x22, 0x22, 0x26), -1, line);
    Cv2.Circle(p, c, (int)(r * 0.74), rim, -1, line);
    Cv2.Circle(p, c, (int)(r * 0.66), Bgr(0x3E, 0x4C, 0x59), -1, line);
    for (var i = 0; i < spokes; i++)
    {
        var a = i * 2 * Math.PI / spokes;
        // Spokes start at the centre, and the hub drawn next hides where they join. The integer
        // division gives 21 for radius 150; the minimum of 3 keeps small wheels' spokes visible.
        Cv2.Line(p, c, new Point(c.X + (r * 0.66 * Math.Cos(a)), c.Y + (r * 0.66 * Math.Sin(a))), rim, Math.Max(3, r / 7), line);
    }

    Cv2.Circle(p, c, (int)(r * 0.18), rim, -1, line);
    Cv2.Circle(p, c, (int)(r * 0.08), Bgr(0x52, 0x60, 0x6D), -1, line);
}
