/*
 * Checks wheel detection on still pictures: which circles are found, how they are numbered and
 * tracked, and where a found centre lies on the screen. Most tests open an EngineScope, wrap a
 * camera source in a DetectorRig, await ProcessCameraImage for the wheels and pass a circle to
 * ConvertWheelCoordinatesToScreenPosition. Circles are in pixels of the 640 x 480 picture that
 * every camera image is fitted into, with y from the top, while screen points count y from the
 * bottom. Screen and Config.Current are static, so size, orientation and settings must be set
 * before the step that uses them. The last scene tests load the real AR scene instead of a rig.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Engine.AR;
using Engine.Graphics;
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using OpenCvSharp;
using UI;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.AR;

public sealed class CameraImageProcessorTests
{
    [AvaloniaFact]
    public async Task Sample_picture_keeps_the_front_wheel_with_one_identity_and_shows_it_in_the_debug_view()
    {
        using var scope = new EngineScope();
        Screen.SetSize(1280, 720);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        using var rig = new DetectorRig(new PictureCameraSource(WheelPictures.SamplePicturePath), debug: true);
        // Starts from an empty set of tracks, so the wheel found first gets index 0 and a single
        // position.
        rig.Processor.ResetTrackedWheels();

        List<OpenCV.Wheel>? first = null;
        for (var frame = 1; frame <= 5; frame++)
        {
            var wheels = await rig.Processor.ProcessCameraImage();
            // The code after the await must be back on the main thread, because callers go on to
            // touch views and scene objects.
            Assert.True(MainThread.IsCurrent);

            // The rear wheel's centre (x 150) lies left of the margin; only the front wheel counts.
            var wheel = Assert.Single(wheels);
            first ??= wheels;
            // The processor hands out one and the same list on every call. A caller that keeps it
            // will see it change with the next frame and must copy what it wants to hold on to.
            Assert.Same(first, wheels);
            Assert.Equal(0, wheel._index);
            // A wheel counts as tracked only from its second sighting, so the flag is false in
            // frame 1 and true from frame 2 on.
            Assert.Equal(frame > 1, wheel.IsTracked);
            // Each frame adds one position to the same wheel, so frame 3 gives three. A wheel
            // recognised as new would start again at one.
            Assert.Equal(frame, wheel.Pos.Count);
            Assert.InRange(wheel.Circle.Center.X, 477, 483);
            Assert.InRange(wheel.Circle.Center.Y, 369, 375);
            Assert.InRange(wheel.Circle.Radius, 84, 92);

            // The 4:3 picture shows 960 x 720 from x 160 in the 1280 x 720 window: the wheel's centre is at
            // (160 + 480 * 1.5, 372 * 1.5) from the top.
            var point = rig.Processor.ConvertWheelCoordinatesToScreenPosition(wheel.Circle);
            Assert.InRange(point.X, 880 - 6, 880 + 6);
            // The returned y counts from the bottom edge, so it is taken from the height of 720
            // before it is compared with 558, which is 372 * 1.5 from the top.
            Assert.InRange(720 - point.Y, 558 - 5, 558 + 5);
        }

        var debugImage = rig.Document.RootVisualElement.Query<Border>("DebugImage")!;
        Assert.True(debugImage.IsVisible);
        var shown = Assert.IsType<WriteableBitmap>(Assert.IsType<ImageBrush>(debugImage.Background).Source);

        // The binary image is white above the tyre (the arch) except where the wheel's circle is drawn, in black.
        Assert.Equal(0, GreyAt(shown, 480, 372 - 88));
        // 22 pixels above the circle's edge the arch is untouched by the drawing. Together with
        // the black pixel at 372 - 88 this pins both the place and the radius of the drawn circle.
        Assert.Equal(255, GreyAt(shown, 480, 372 - 110));
        Assert.Equal("THRESH = 125", debugImage.Query<TextBlock>(null)!.Text);
        Assert.Equal(5, scope.Log.Count(LogLevel.Info, "Wheels count 1"));
        // Asks for at least one frame whose logged centre x starts with 48, which is narrower than
        // the range of 477 to 483 allowed in the loop.
        Assert.Contains(scope.Log.Texts(LogLevel.Info), t => t.StartsWith("_wheels[i].Circle.Center.X 48", StringComparison.Ordinal) && t.EndsWith("  wheel id 0", StringComparison.Ordinal));
        Assert.Equal(5, scope.Log.Count(LogLevel.Info, "XRImage width 640 height 480  screen width 1280  height 720"));
    }

    [AvaloniaFact]
    public void Frames_taken_one_after_another_are_converted_into_one_picture()
    {
        using var scope = new EngineScope();
        using var rig = new DetectorRig(new PictureCameraSource(WheelPictures.SamplePicturePath));
        // The first conversion may allocate the picture that later frames reuse, so it is done
        // before the measuring starts.
        Assert.True(rig.Processor.GetARCameraImage());

        // The counter covers this thread only, which is enough because GetARCameraImage is called
        // here directly and not awaited.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 10; frame++)
        {
            Assert.True(rig.Processor.GetARCameraImage());
        }

        // A 640 x 480 RGBA picture is 1.2 MB; ten frames make less than one.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is 1,228,800 bytes, a single picture. One new managed buffer per frame would
        // come to ten times that.
        Assert.True(allocated < 640 * 480 * 4, $"{allocated} bytes for ten frames");
    }

    [AvaloniaFact]
    public async Task The_sample_wheels_screen_point_lands_on_its_hub_in_a_window_showing_the_camera_picture()
    {
        using var scope = new EngineScope();
        using var camera = new Avalonia.Media.Imaging.Bitmap(WheelPictures.SamplePicturePath);
        // Uniform stretch fits the 4:3 picture into the window as 960 x 720 with empty bars at the
        // sides, the same layout the conversion assumes for the camera image.
        var window = TestWindow.Show(new Image { Source = camera, Stretch = Stretch.Uniform }, 1280, 720);
        try
        {
            // Takes the screen size from the real window, so the computed point and the captured
            // pixels share one coordinate system.
            Screen.Track(window);
            Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
            using var rig = new DetectorRig(new PictureCameraSource(WheelPictures.SamplePicturePath));
            rig.Processor.ResetTrackedWheels();

            var wheel = Assert.Single(await rig.Processor.ProcessCameraImage());
            var point = rig.Processor.ConvertWheelCoordinatesToScreenPosition(wheel.Circle);

            // Screen y counts from the bottom; the hub is the dark centre of the wheel, 12 x 9 window pixels wide.
            using var frame = window.CaptureRenderedFrame()!;
            using var pixels = frame.Lock();
            // Turns the point into a byte position: the row from the top times the bytes per row,
            // plus four bytes for each pixel to the left. A point at (880, 162) lies in row 558,
            // 3520 bytes into it.
            var offset = ((720 - (int)point.Y) * pixels.RowBytes) + ((int)point.X * 4);
            var (c0, c1, c2) = (Marshal.ReadByte(pixels.Address, offset), Marshal.ReadByte(pixels.Address, offset + 1), Marshal.ReadByte(pixels.Address, offset + 2));
            // The largest of the three colour bytes is below 60, so the pixel is dark whatever
            // order the channels come in.
            Assert.True(Math.Max(c0, Math.Max(c1, c2)) < 60, $"({c0}, {c1}, {c2}) at {point}");
        }
        finally
        {
            // Closed in the finally block so that a failed assertion does not leave the window
            // open for the tests that follow.
            window.Close();
        }
    }

    /// <summary>
    /// Expected centres follow from fitting the camera picture into 640 x 480 and centring it. At
    /// 1280 x 720 the factor is 0.5, so (900, 400) becomes (450, 200), and 60 rows of border above
    /// make it (450, 260). At 720 x 960 the factor is 0.5 too, and (450, 600) becomes (225 + 140,
    /// 300). A wheel at x 300 of 1280 lands at 150, left of the margin, and gives nothing.
    /// </summary>
    public static TheoryData<string, int, int, (int X, int Y, int R)[], (float X, float Y)[]> DrawnPictures => new()
    {
        // name, camera width and height, wheels drawn in camera pixels, wheel centres expected in the 640 x 480 picture
        { "one wheel, camera twice the size", 1280, 960, [(840, 500, 160)], [(420, 250)] },
        { "left of the margin", 1280, 960, [(300, 500, 160)], [] },
        { "too small for the search", 640, 480, [(400, 240, 40)], [] },
        { "16:9 camera, fitted 640 x 360 from row 60", 1280, 720, [(900, 400, 200)], [(450, 260)] },
        { "portrait picture, fitted 360 x 480 from column 140", 720, 960, [(450, 600, 150)], [(365, 300)] },
    };

    [AvaloniaTheory]
    [MemberData(nameof(DrawnPictures))]
    public async Task Drawn_pictures_give_their_wheels(string name, int width, int height, (int X, int Y, int R)[] drawn, (float X, float Y)[] expected)
    {
        using var scope = new EngineScope();
        using var picture = WheelPictures.Draw(width, height, drawn);
        using var rig = new DetectorRig(new PictureCameraSource(WheelPictures.Save(picture, scope.Root)));
        rig.Processor.ResetTrackedWheels();

        // The same picture is analysed three times, so a wheel that is dropped, doubled or
        // renumbered by the tracking shows up in frame 2 or 3.
        for (var frame = 1; frame <= 3; frame++)
        {
            var wheels = await rig.Processor.ProcessCameraImage();
            // The counts are compared by hand so that the message can name the picture and the
            // frame.
            Assert.True(expected.Length == wheels.Count, $"{name}: {wheels.Count} wheels in frame {frame}");
            for (var i = 0; i < expected.Length; i++)
            {
                Assert.Equal(i, wheels[i]._index);
                Assert.InRange(wheels[i].Circle.Center.X, expected[i].X - 3, expected[i].X + 3);
                Assert.InRange(wheels[i].Circle.Center.Y, expected[i].Y - 3, expected[i].Y + 3);
            }
        }

        Assert.Contains("image dimensions RGBA32  width 640  height 480", scope.Log.Texts(LogLevel.Info));
    }

    [AvaloniaFact]
    public async Task A_wheel_drawn_in_the_camera_image_comes_out_at_its_place_in_the_window()
    {
        using var scope = new EngineScope();
        Screen.SetSize(1600, 900);
        using var picture = WheelPictures.Draw(1280, 960, (900, 560, 150));
        using var rig = new DetectorRig(new PictureCameraSource(WheelPictures.Save(picture, scope.Root)));

        var wheel = Assert.Single(await rig.Processor.ProcessCameraImage());
        var point = rig.Processor.ConvertWheelCoordinatesToScreenPosition(wheel.Circle);

        // The 4:3 camera image shows 1200 x 900 from x 200 in the 16:9 window; screen y counts from the bottom.
        Assert.InRange(point.X, 200 + (900 * 1200 / 1280f) - 6, 200 + (900 * 1200 / 1280f) + 6);
        // In numbers: x is 200 + 900 * 0.9375 = 1043.75, and y is 900 - 560 * 0.9375 = 375. The
        // tolerance of a few pixels covers the detector's own error in the centre.
        Assert.InRange(point.Y, 900 - (560 * 900 / 960f) - 5, 900 - (560 * 900 / 960f) + 5);
    }

    /// <summary>
    /// The sizes cover a wide, a nearly square, an exact and a smaller, odd-sized camera. For 333 x
    /// 251 the height decides: 480 / 251 is about 1.912 against 640 / 333 at 1.922, so the image is
    /// enlarged to about 637 x 480 and the remaining columns are border.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(640, 480)]
    [InlineData(333, 251)]
    public async Task Every_camera_size_gives_a_640_x_480_picture(int width, int height)
    {
        // Truncating the scaled size would give 479 rows for a 1024-row camera.
        using var scope = new EngineScope();
        // Mat takes rows before columns, so the height comes first. An even grey has no edges, so
        // any wheel found would have to come from the border around the fitted image.
        using var blank = new Mat(height, width, MatType.CV_8UC3, Scalar.All(200));
        using var rig = new DetectorRig(new PictureCameraSource(WheelPictures.Save(blank, scope.Root)));

        Assert.Empty(await rig.Processor.ProcessCameraImage());

        Assert.Contains("image dimensions RGBA32  width 640  height 480", scope.Log.Texts(LogLevel.Info));
        Assert.Contains($"XRImage width {width} height {height}  screen width {Screen.Width}  height {Screen.Height}", scope.Log.Texts(LogLevel.Info));
    }

    // The camera's 16:9 image lies 640 x 360 from row 60 in the analysed picture, and 1920 x 1080 from x 240
    // on the 20:9 screen.
    public static TheoryData<ScreenOrientation, float, float, float, float> ScreenPoints => new()
    {
        { ScreenOrientation.LandscapeLeft, 320, 240, 1200, 540 },
        { ScreenOrientation.LandscapeRight, 320, 240, 1200, 540 },
        { ScreenOrientation.LandscapeLeft, 320, 60, 1200, 1080 },
        { ScreenOrientation.LandscapeLeft, 640, 420, 2160, 0 },
        { ScreenOrientation.LandscapeLeft, 0, 0, 240, 1260 },
        { ScreenOrientation.Portrait, 320, 240, 0, 0 },
    };

    /// <summary>
    /// The scale from analysed picture to screen is 1920 / 640 = 3. For (320, 60) that gives x =
    /// 240 + 960 = 1200 and no distance from the top, so y is 1080. For (0, 0), which lies 60 rows
    /// above the image, y is 1080 + 180 = 1260: points outside are not clamped to the screen. The
    /// portrait row expects (0, 0), since only the landscape orientations are mapped.
    /// </summary>
    [AvaloniaTheory]
    [MemberData(nameof(ScreenPoints))]
    public async Task Centres_of_a_1280_x_720_camera_map_onto_a_2400_x_1080_screen(ScreenOrientation orientation, float x, float y, float screenX, float screenY)
    {
        using var scope = new EngineScope();
        Screen.SetSize(2400, 1080);
        Screen.Orientation = orientation;
        using var blank = new Mat(720, 1280, MatType.CV_8UC3, Scalar.All(200));
        using var rig = new DetectorRig(new PictureCameraSource(WheelPictures.Save(blank, scope.Root)));
        // A frame is analysed before the conversion, so that the camera's 1280 x 720 size has
        // passed through the processor first.
        Assert.Empty(await rig.Processor.ProcessCameraImage());
        Assert.Contains("image dimensions RGBA32  width 640  height 480", scope.Log.Texts(LogLevel.Info));

        var point = rig.Processor.ConvertWheelCoordinatesToScreenPosition(new CircleSegment(new Point2f(x, y), 80));
        // Compared without tolerance, which works because the scale of 3 and all offsets are whole
        // numbers.
        Assert.Equal(new Vector2(screenX, screenY), point);
    }

    public static TheoryData<string, string, string, string> UnusableSources => new()
    {
        // source, file content (none: no file), the line logged when the source opens
        { "picture", "", "missing", "doesn't exist" },
        { "picture", "camera.png", "not a picture", "can't be read as a picture" },
        { "video", "", "missing", "doesn't exist" },
        { "video", "camera.mp4", "not a video", "can't be opened as a video" },
        { "webcam", "", "", "Webcam 97 can't be opened" },
        { "telescope", "", "", "Camera source \"telescope\" is unknown" },
    };

    [AvaloniaTheory]
    [MemberData(nameof(UnusableSources))]
    public async Task A_source_that_cannot_be_opened_logs_one_line_and_yields_no_image(string source, string file, string content, string line)
    {
        using var scope = new EngineScope();
        // Rows without a file name get a path to a file that is never written. The webcam and the
        // unknown source fail for other reasons and don't depend on it.
        var path = Path.Combine(scope.Root, file.Length > 0 ? file : "absent.png");
        // The content "missing" is only a marker for an absent file. Just the two rows with a real
        // file name write something, and it is plain text that can be read neither as a picture
        // nor as a video.
        if (content.Length > 0 && content != "missing")
        {
            File.WriteAllText(path, content);
        }

        using var rig = new DetectorRig(CameraSource.FromSettings(source, path, 97, WheelPictures.SamplePicturePath));
        // The reason is logged once, when the source opens, and before any frame is asked for.
        var opening = Assert.Single(scope.Log.Texts(LogLevel.Error));
        Assert.Contains(line, opening, StringComparison.Ordinal);

        Assert.Empty(await rig.Processor.ProcessCameraImage());
        Assert.Empty(await rig.Processor.ProcessCameraImage());
        // A failed grab returns an empty list and does not throw, and it logs its own line on each
        // call, so two calls give two.
        Assert.Equal(2, scope.Log.Count(LogLevel.Error, "can't get xr image"));
    }

    [AvaloniaFact]
    public async Task An_empty_camera_frame_gives_no_wheels_and_the_error_line()
    {
        using var scope = new EngineScope();
        using var rig = new DetectorRig(new EmptyFrameSource());

        Assert.Empty(await rig.Processor.ProcessCameraImage());
        // The whole error list is compared: this source opens without complaint, so the failed
        // grab is the only thing logged.
        Assert.Equal(["can't get xr image"], scope.Log.Texts(LogLevel.Error));
    }

    [AvaloniaFact]
    public async Task The_AR_scene_shows_the_bundled_sample_by_default_and_finds_its_front_wheel()
    {
        using var scope = new EngineScope();
        // Config.Current is static and outlives the test, so the old value is kept here and put
        // back in the finally block.
        var previous = MainScene.Config.Current;
        MainScene.Config.Current = new MainScene.AppConfig();
        try
        {
            // Scenes must be registered before LoadScene can find one by its name.
            MainScene.Initializers.Scenes.Register();
            SceneManager.LoadScene(MainScene.Initializers.SceneNames.AR);
            var processor = SceneManager.ActiveScene!.FindComponent<global::AR.CameraImageProcessor>()!;
            processor.ResetTrackedWheels();

            var wheel = Assert.Single(await processor.ProcessCameraImage());
            Assert.InRange(wheel.Circle.Center.X, 477, 483);
            // With default settings the debug view stays hidden, although the analysis has run.
            Assert.False(DebugShown(SceneManager.ActiveScene));
        }
        finally
        {
            MainScene.Config.Current = previous;
        }

        static bool DebugShown(Scene scene) =>
            scene.FindComponent<global::Engine.UI.UIDocument>()!.RootVisualElement.Query<Border>("DebugImage")!.IsVisible;
    }

    /// <summary>
    /// For the sample the distance is computed from the field of view, so 70 degrees gives a nearer
    /// plane than 50. For a user's picture the car's size is unknown, and the PlaneDistance setting
    /// of 3 is used as it stands.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("sample", 50f, 2.321f)]
    [InlineData("sample", 70f, 1.614f)]
    [InlineData("picture", 50f, 3f)]
    public void The_AR_scenes_plane_stands_where_the_sample_car_fits_and_at_the_setting_for_a_picture_of_the_users(string source, float fieldOfView, float distance)
    {
        using var scope = new EngineScope();
        var previous = MainScene.Config.Current;
        // The config has to be in place before the scene loads, since the plane's distance is read
        // straight after the load without any frame in between.
        MainScene.Config.Current = new MainScene.AppConfig
        {
            Camera = { Source = source, Path = WheelPictures.SamplePicturePath, FieldOfView = fieldOfView },
            AR = { PlaneDistance = 3 },
        };
        try
        {
            MainScene.Initializers.Scenes.Register();
            SceneManager.LoadScene(MainScene.Initializers.SceneNames.AR);

            // The sample's car wheel spans 176 of 480 rows; a wider view brings the plane nearer, and the tread
            // that the placed wheel shows beside its face puts it some 3 % behind where the face alone would match.
            Assert.Equal(distance, SceneManager.ActiveScene!.FindComponent<ARPlaneManager>()!.PlaneDistance, 0.002f);
        }
        finally
        {
            MainScene.Config.Current = previous;
        }
    }

    private static int GreyAt(WriteableBitmap bitmap, int x, int y)
    {
        using var pixels = bitmap.Lock();
        // Reads the first of the pixel's four bytes, which is enough for a grey image because its
        // colour channels are equal. Rows are stepped by RowBytes, which may be larger than four
        // times the width.
        return Marshal.ReadByte(pixels.Address, (y * pixels.RowBytes) + (x * 4));
    }

    /// <summary>A camera that delivers frames without pixels, as a webcam may while it starts.</summary>
    private sealed class EmptyFrameSource : CameraSource
    {
        /// <summary>
        /// The Mat exists but has no rows or columns, which is a different case from returning
        /// null. The seen counter is left as it was.
        /// </summary>
        public override Mat? ReadNewFrame(ref long seen) => new Mat();
    }
}
