/*
 * Starts the app as a separate process with a temporary home, reads its standard output until the
 * first frame is reported, and then checks the log lines and the log file under that home. The
 * process tree is killed and awaited before the directory is deleted, so the app no longer writes
 * there.
 */
using System.Diagnostics;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Desktop;

/// <summary>The real app in a real window on the X display that xvfb-run provides.</summary>
[Trait("Category", "GL")]
public sealed class DesktopWindowTests
{
    [Fact]
    public void The_app_opens_its_window_loads_the_main_scene_and_draws()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Skip("needs an X display (./test runs this under xvfb-run)");
        }

        var home = Directory.CreateTempSubdirectory("korvaltar-desktop-").FullName;
        try
        {
            var start = AppProcess.StartInfo(home);

            using var app = Process.Start(start)!;
            var lines = new List<string>();
            // Standard error is redirected and has to be drained: a full pipe would block the app
            // before it reports its first frame. The text itself isn't needed.
            app.ErrorDataReceived += (_, e) => { };
            app.BeginErrorReadLine();
            try
            {
                // A generous bound for a cold start under software GL; the test waits for the line, not for time.
                var deadline = DateTime.UtcNow.AddMinutes(2);
                // ReadLine returns null once the output closes, so an app that ends early also
                // ends the loop, and the check below shows the lines read so far.
                while (DateTime.UtcNow < deadline && app.StandardOutput.ReadLine() is { } line)
                {
                    lines.Add(line);
                    if (line.Contains("First frame drawn", StringComparison.Ordinal))
                    {
                        break;
                    }
                }

                Assert.False(app.HasExited, string.Join("\n", lines));
                Assert.Contains(lines, l => l.Contains("[INFO] Scene MainScene loaded", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("[INFO] First frame drawn at 1280x720", StringComparison.Ordinal));
                Assert.True(File.Exists(Path.Combine(home, "state", "KorvaltAR", "korvaltar.log")));
            }
            finally
            {
                app.Kill(entireProcessTree: true);
                app.WaitForExit();
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
