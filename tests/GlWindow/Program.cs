/*
 * Runs the engine in a real desktop window with GLX rendering, as a program of its own whose
 * output folder is read afterwards. Main sets up Avalonia without starting an application
 * lifetime, posts Run to the UI thread and pumps the dispatcher until a token is cancelled. Run
 * builds the scene, waits for drawn frames before each capture and notes what it sees in a
 * dictionary shared with Main, which adds the log and writes it all as JSON. A failure inside Run
 * shows as the "error" entry, not in the exit code.
 */
using System.Numerics;
using System.Text.Json;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.Themes.Fluent;
using Avalonia.Threading;
using Engine.AR;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using KorvaltAR.Tests.Support;
using SkiaSharp;

namespace GlWindow;

/// <summary>
/// Opens a 640 x 360 window through the desktop host with a camera picture, a red cube and a UI document
/// over the left quarter; captures a frame, switches to another document, captures again, turns the window to
/// 360 x 640 and captures a third time, and writes what it saw into the folder named by its first argument:
/// capture-1.png to capture-3.png and result.json. A second argument keeps the window open that many seconds
/// at the end.
/// </summary>
public static class Program
{
    private const int Width = 640;
    private const int Height = 360;

    [STAThread]
    public static int Main(string[] args)
    {
        var output = args.Length > 0 ? args[0] : throw new ArgumentException("usage: GlWindow OUTPUT-FOLDER");
        Directory.CreateDirectory(output);
        AppPaths.RootOverride = output;
        using var log = LogCapture.Start();
        AppBuilder.Configure<WindowApp>()
            .UsePlatformDetect()
            .With(new X11PlatformOptions { GlxRendererBlacklist = [], RenderingMode = [X11RenderingMode.Glx] })
            .SetupWithoutStarting();
        var hold = args.Length > 1 ? TimeSpan.FromSeconds(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)) : TimeSpan.Zero;
        var result = new Dictionary<string, object?>();
        // Limits the whole run, the hold at the end included. If it expires first, the result is
        // still written, with just the entries made so far.
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        Dispatcher.UIThread.Post(async () =>
        {
            // The posted lambda is async void, so an exception that left it would bring the
            // process down before result.json is written.
            try
            {
                await Run(output, result, hold);
            }
            catch (Exception e)
            {
                result["error"] = e.ToString();
            }

            // Ends MainLoop below, on success and failure alike.
            stop.Cancel();
        });
        Dispatcher.UIThread.MainLoop(stop.Token);
        result["log"] = log.Lines.Select(l => l.ToString()).ToList();
        File.WriteAllText(Path.Combine(output, "result.json"), JsonSerializer.Serialize(result));
        return 0;
    }

    /// <param name="hold">How long the window stays open at the end, for a look at the screen.</param>
    private static async Task Run(string output, Dictionary<string, object?> result, TimeSpan hold)
    {
        var window = new Window { Width = Width, Height = Height, CanResize = false, Title = "3D view test" };
        window.Show();
        var host = DesktopHost.Attach(window);
        var view = host.SceneView!;

        var camera = new GameObject("Main Camera").AddComponent(new Camera());
        camera.GameObject.AddComponent(new ARCameraManager(new PictureCameraSource(TestScenery.QuarterPicture(output, new SKColor(255, 255, 0), new SKColor(0, 255, 255), SKColors.Blue, SKColors.White))));
        var cube = new GameObject("cube");
        cube.Transform.Position = new Vector3(0, 0, 3);
        cube.AddComponent(new MeshFilter(TestScenery.Cube(0.6f)));
        cube.AddComponent(new MeshRenderer(new Material("red") { Color = new RgbaColor(0.9f, 0.1f, 0.1f) }));
        var first = Document("first", HorizontalAlignment.Left, Colors.Lime, 0);
        await Frames(view, 10);

        await Capture(Path.Combine(output, "capture-1.png"));
        // Noted again after the switch, so a reader can tell whether changing documents made the
        // view upload its meshes again.
        result["meshesAfterFirst"] = view.Renderer.UploadedMeshCount;

        // The other document comes, the first goes; the 3D view stays where it is.
        var second = Document("second", HorizontalAlignment.Right, Colors.Magenta, 1);
        first.GameObject.SetActive(false);
        await Frames(view, 10);
        await Capture(Path.Combine(output, "capture-2.png"));
        result["meshesAfterSwitch"] = view.Renderer.UploadedMeshCount;
        result["documents"] = host.DocumentHost.Children.Select(c => c.Name).ToList();
        result["drawnFrames"] = view.DrawnFrames;
        result["screen"] = $"{Screen.Width}x{Screen.Height}";

        window.Width = Height;
        window.Height = Width;
        // The window system resizes in its own time. This waits about 5 seconds at least, then
        // carries on, and "screenAfterTurn" shows whether the turn happened.
        for (var wait = 0; wait < 500 && (Screen.Width, Screen.Height) != (Height, Width); wait++)
        {
            await Task.Delay(10);
        }

        await Frames(view, 10);
        await Capture(Path.Combine(output, "capture-3.png"));
        result["screenAfterTurn"] = $"{Screen.Width}x{Screen.Height}";
        await Task.Delay(hold);
        host.Dispose();
        window.Close();
    }

    private static UIDocument Document(string name, HorizontalAlignment side, Color colour, int order) =>
        new GameObject(name).AddComponent(new UIDocument(() => new Border
        {
            Name = name,
            Width = Width / 4.0,
            HorizontalAlignment = side,
            Background = new SolidColorBrush(colour),
        }) { SortingOrder = order });

    private static async Task Frames(SceneView view, int count)
    {
        // Counts from the frames drawn so far, so a change made just before the call has had
        // several frames to appear. There is no limit here: if drawing stops, Main's token ends
        // the run.
        var until = view.DrawnFrames + count;
        while (view.DrawnFrames < until)
        {
            await Task.Delay(10);
        }
    }

    private static Task Capture(string path)
    {
        var done = new TaskCompletionSource();
        var picture = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24, mipChain: false);
        // The pixels are read at the end of a frame, when the scene and the documents have been
        // drawn. The caller only gets a task that completes after saving.
        FrameLoop.AtEndOfFrame(() =>
        {
            picture.ReadPixels(new RectInt(0, 0, Screen.Width, Screen.Height), 0, 0);
            picture.Apply();
            GallerySaver.SaveImageToGallery(picture, "captures", Path.GetFileName(path), (ok, stored) =>
            {
                if (ok)
                {
                    // The saver chooses where it stores the picture, so it is moved to the name
                    // the caller asked for.
                    File.Move(stored!, path, overwrite: true);
                }

                // Completes even when saving failed, so the run goes on and the missing capture
                // file is the sign of it.
                done.SetResult();
            });
        });
        return done.Task;
    }

    private sealed class WindowApp : Application
    {
        public override void Initialize() => Styles.Add(new FluentTheme());
    }
}
