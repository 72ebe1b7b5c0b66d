/*
 * Starts the app with no DISPLAY, or with one where no server is expected to answer, and checks
 * for a failing exit code, a single error line and no stack trace on standard output.
 */
using System.Diagnostics;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Desktop;

/// <summary>The real app started where no window can open.</summary>
public sealed class NoDisplayTests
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

            // Removed in both cases, so the outcome depends on DISPLAY and not on the session that
            // runs the tests.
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
            // Not awaited here, so both pipes drain together. Reading one to its end first could
            // leave the app blocked on the other once that fills.
            var output = app.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var errors = await app.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            await app.WaitForExitAsync(TestContext.Current.CancellationToken);

            Assert.NotEqual(0, app.ExitCode);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.EndsWith("[ERROR] KorvaltAR needs a graphical display: set DISPLAY to a running X server, or start it under xvfb-run", line, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", await output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
