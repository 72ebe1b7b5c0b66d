/*
 * Starts the app under conditions it must refuse and checks that it exits with a failure and one
 * error line giving the reason. One test takes the display away or names one that isn't expected
 * to answer, the other names an identity emulator host on another machine. The conditions go into
 * the child's environment only, and its error output is read to the end before the exit code is
 * checked.
 */
using System.Diagnostics;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Desktop;

/// <summary>The real app started where it can't or mustn't run: it says why in one line and fails.</summary>
public sealed class StartRefusalTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":4321")]
    public async Task Without_a_display_that_answers_the_app_says_so_in_one_line_and_fails(string? display)
    {
        var home = Directory.CreateTempSubdirectory("korvaltar-nodisplay-").FullName;
        try
        {
            var start = AppProcess.StartInfo(home);

            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is null)
            {
                start.Environment.Remove("DISPLAY");
            }
            else
            {
                start.Environment["DISPLAY"] = display;
            }

            using var app = Process.Start(start)!;
            // Starts this read before awaiting the other, so neither pipe can fill up and block
            // the app.
            var output = app.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var errors = await app.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            await app.WaitForExitAsync(TestContext.Current.CancellationToken);

            Assert.NotEqual(0, app.ExitCode);
            // Dropping empty entries removes the piece after the final newline, so one written
            // line counts as one.
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.EndsWith("[ERROR] KorvaltAR needs a graphical display: set DISPLAY to a running X server, or start it under xvfb-run", line, StringComparison.Ordinal);
            // Frames of a .NET stack trace begin with this indented "at", so its absence shows
            // that no exception was dumped here.
            Assert.DoesNotContain("   at ", await output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public async Task An_identity_emulator_host_off_this_machine_is_refused_at_start()
    {
        var home = Directory.CreateTempSubdirectory("korvaltar-emulator-").FullName;
        try
        {
            var start = AppProcess.StartInfo(home);
            // Differs from the three local names that the expected message lists, so it must be
            // refused.
            start.Environment["FIREBASE_AUTH_EMULATOR_HOST"] = "auth.example:9099";

            using var app = Process.Start(start)!;
            var errors = await app.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            await app.WaitForExitAsync(TestContext.Current.CancellationToken);

            Assert.NotEqual(0, app.ExitCode);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.EndsWith("[ERROR] The identity emulator host auth.example:9099 is refused: only an emulator on this machine (localhost, 127.0.0.1 or [::1]) may be used, since it is reached over plain http", line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
