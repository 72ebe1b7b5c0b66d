using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace KorvaltAR.Tests.Engine.Graphics;

/// <summary>The 3D view in a real window on the X display that xvfb-run provides, attached by the desktop host.</summary>
[Trait("Category", "GL")]
public sealed class SceneViewWindowTests
{
    [Fact]
    public void Captures_hold_the_camera_and_the_scene_without_ui_and_a_document_switch_keeps_the_views_context()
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
            Assert.Equal((640, 360), (first.Width, first.Height));

            // The cube in the middle; the camera picture (yellow top left, white bottom right) where the
            // documents' lime and magenta panels lay over the view.
            foreach (var capture in new[] { first, second })
            {
                var centre = capture.GetPixel(320, 180);
                Assert.True(centre.Red > 100 && centre.Green < 60 && centre.Blue < 60, $"{centre}");
                Assert.Equal(new SKColor(255, 255, 0), capture.GetPixel(20, 20));
                Assert.Equal(new SKColor(255, 255, 255), capture.GetPixel(620, 340));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
