using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace KorvaltAR.Tests.Engine.Graphics;

/// <summary>The 3D view in a real window on the X display that xvfb-run provides, attached by the desktop host.</summary>
[Trait("Category", "GL")]
public sealed class SceneViewWindowTests
{
    [Fact]
    public void Captures_hold_the_camera_and_the_scene_without_ui_a_document_switch_keeps_the_views_context_and_the_view_follows_the_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Skip("needs an X display (./test runs this under xvfb-run)");
        }

        var folder = Directory.CreateTempSubdirectory("korvaltar-glwindow-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GlWindow.dll"));
            start.ArgumentList.Add(folder);
            using var window = Process.Start(start)!;
            window.BeginOutputReadLine();
            window.BeginErrorReadLine();
            if (!window.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                window.Kill(entireProcessTree: true);
                Assert.Fail("the window didn't finish within two minutes");
            }

            using var result = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "result.json")));
            var root = result.RootElement;
            Assert.False(root.TryGetProperty("error", out var error), error.ToString());
            var log = root.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).ToList();

            // One GL context for the whole run: the switch didn't take the view out of the tree.
            Assert.Single(log, l => l.Contains("3D view ready", StringComparison.Ordinal));
            Assert.Equal(1, root.GetProperty("meshesAfterSwitch").GetInt32());
            Assert.Equal(["second"], root.GetProperty("documents").EnumerateArray().Select(d => d.GetString()));

            using var first = SKBitmap.Decode(Path.Combine(folder, "capture-1.png"));
            using var second = SKBitmap.Decode(Path.Combine(folder, "capture-2.png"));
            using var turned = SKBitmap.Decode(Path.Combine(folder, "capture-3.png"));
            Assert.Equal((640, 360), (first.Width, first.Height));

            // The cube in the middle; the 4:3 camera picture (yellow top left, white bottom right) drawn whole,
            // 480 x 360 from x 80, where the documents' lime and magenta panels lay over the view; beside it the
            // plain background.
            foreach (var capture in new[] { first, second })
            {
                Shows(capture, cube: (320, 180), yellow: (90, 20), white: (550, 340), background: [(70, 20), (570, 340)]);
            }

            // Turned to 360 x 640, the view follows: the picture 360 x 270 from y 185, the cube still in the middle.
            Assert.Equal("360x640", root.GetProperty("screenAfterTurn").GetString());
            Assert.Equal((360, 640), (turned.Width, turned.Height));
            Shows(turned, cube: (180, 320), yellow: (10, 195), white: (350, 445), background: [(10, 175), (350, 465)]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Shows(SKBitmap capture, (int X, int Y) cube, (int X, int Y) yellow, (int X, int Y) white, (int X, int Y)[] background)
    {
        var red = capture.GetPixel(cube.X, cube.Y);
        Assert.True(red.Red > 100 && red.Green < 60 && red.Blue < 60, $"{red}");
        Assert.Equal(new SKColor(255, 255, 0), capture.GetPixel(yellow.X, yellow.Y));
        Assert.Equal(new SKColor(255, 255, 255), capture.GetPixel(white.X, white.Y));
        Assert.All(background, p => Assert.Equal(SKColors.Black, capture.GetPixel(p.X, p.Y)));
    }
}
