/*
 * Starts the real app as a separate process in a temporary home folder and checks its exit code
 * and what it writes to the console. Environment variables and files are prepared before the
 * process starts, since they are how a test steers it. The first two tests run the process by
 * hand; the others go through AppProcess.Run, with InHome owning the folder and WithoutDisplay
 * keeping the app from opening a window. Expected messages are compared word for word, so a change
 * to the app's wording has to be made here too.
 */
using System.Diagnostics;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Desktop;

/// <summary>The real app started where it can't or mustn't run: it says why in one line and fails.</summary>
public sealed class StartRefusalTests
{
    /// <summary>
    /// Null stands for no DISPLAY variable at all, ":4321" for one that is set but names a display
    /// where no server is expected to answer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4321")]
    public async Task Without_a_display_that_answers_the_app_says_so_in_one_line_and_fails(string? display)
    {
        var home = Directory.CreateTempSubdirectory("korvaltar-nodisplay-").FullName;
        try
        {
            var start = AppProcess.StartInfo(home);

            // Removed in both cases: a Wayland session inherited from the machine running the
            // tests must not play a part in the result.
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
            // Started but not awaited, so that both streams are drained at the same time. Reading
            // one to its end first could block the app once the other's pipe is full.
            var output = app.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var errors = await app.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            await app.WaitForExitAsync(TestContext.Current.CancellationToken);

            Assert.NotEqual(0, app.ExitCode);
            // Dropping empty entries removes the piece after the last line break. Single then
            // fails for no line as well as for two.
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // Matched at the end of the line, which leaves open what the log puts before the
            // level.
            Assert.EndsWith("[ERROR] KorvaltAR needs a graphical display: set DISPLAY to a running X server, or start it under xvfb-run", line, StringComparison.Ordinal);
            // Lines of a .NET stack trace begin this way. The error stream needs no such check, as
            // it holds exactly one line.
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
            // A name under the reserved top-level domain "example", so it stands for a host
            // elsewhere without naming a real one.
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

    /// <summary>
    /// The first and last kinds are made by the test itself; "FIFO", "folder" and "device" are
    /// passed on to SpecialEntries, which puts such an entry where the settings file belongs.
    /// </summary>
    public static TheoryData<string> Unusable => new("broken appsettings.json", "FIFO", "folder", "device", "a file at XDG_STATE_HOME");

    [Theory]
    [MemberData(nameof(Unusable))]
    public Task A_configuration_that_does_not_read_or_a_state_folder_that_cannot_be_made_stops_the_start_with_one_line(string unusable) =>
        InHome(async home =>
        {
            // The app runs from a folder of its own inside the home, so the callback can spoil the
            // settings file there and leave the one beside the tests alone.
            var app = AppProcess.AppFolder(home, settings =>
            {
                switch (unusable)
                {
                    case "broken appsettings.json":
                        // Both objects are left open, so the file is found and read but fails to
                        // parse.
                        File.WriteAllText(settings, """{ "Shop": { "Host": "shop.example" """);
                        break;
                    case "a file at XDG_STATE_HOME":
                        // The settings are good here, so the start gets past the configuration and
                        // fails at the state folder.
                        File.Copy(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), settings);
                        // With a file named "state" in the home, the folder "state/KorvaltAR"
                        // can't be made beneath it.
                        File.WriteAllText(Path.Combine(home, "state"), "not a folder");
                        break;
                    default:
                        SpecialEntries.Make(unusable, settings);
                        break;
                }
            });
            var settingsFile = Path.Combine(app, "appsettings.json");

            var (exitCode, output, errors) = await AppProcess.Run(WithoutDisplay(AppProcess.StartInfo(home, app)));

            // A missing display also ends with 2, as the log file test shows, so the code alone
            // doesn't tell the causes apart; the message below does.
            Assert.Equal(2, exitCode);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(
                unusable switch
                {
                    "broken appsettings.json" => $"[ERROR] KorvaltAR's configuration couldn't be read: Failed to load configuration from file '{settingsFile}'. Could not parse the JSON file.",
                    "a file at XDG_STATE_HOME" => $"[ERROR] KorvaltAR's state folder couldn't be made (XDG_STATE_HOME must name a folder the user can write): Could not find a part of the path '{Path.Combine(home, "state", "KorvaltAR")}'.",
                    _ => $"[ERROR] KorvaltAR's configuration couldn't be read: Failed to load configuration from file '{settingsFile}': it is not a regular file.",
                },
                line,
                StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        });

    [Fact]
    public Task A_log_file_that_is_no_regular_file_leaves_the_log_on_the_console_with_one_warning_and_the_start_goes_on() =>
        InHome(async home =>
        {
            var logFile = Path.Combine(home, "state", "KorvaltAR", "korvaltar.log");
            // The folder must exist before the special entry can be made in it.
            Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
            // Opening a FIFO for writing can wait until something reads from it, so a start that
            // simply opened its log could hang here instead of failing.
            SpecialEntries.Make("FIFO", logFile);

            var (exitCode, _, errors) = await AppProcess.Run(WithoutDisplay(AppProcess.StartInfo(home)));

            // No display here: the start goes on to the windowing, which is the next thing to stop it.
            Assert.Equal(2, exitCode);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The order counts: the log's warning comes first, and the missing display then ends
            // the start.
            Assert.Equal(2, lines.Length);
            Assert.EndsWith($"[WARNING] The log file couldn't be opened ({logFile} is not a regular file); the log goes to the console only", lines[0], StringComparison.Ordinal);
            Assert.EndsWith("[ERROR] KorvaltAR needs a graphical display: set DISPLAY to a running X server, or start it under xvfb-run", lines[1], StringComparison.Ordinal);
        });

    /// <summary>
    /// Changes the start info it is given and returns that same object, so the call can be wrapped
    /// around StartInfo.
    /// </summary>
    private static ProcessStartInfo WithoutDisplay(ProcessStartInfo start)
    {
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        return start;
    }

    /// <summary>
    /// Gives the test a fresh home and deletes it with all its content afterwards, whether the test
    /// passed or threw.
    /// </summary>
    private static async Task InHome(Func<string, Task> test)
    {
        var home = Directory.CreateTempSubdirectory("korvaltar-start-").FullName;
        try
        {
            // Awaited here rather than returned: otherwise the finally block would delete the home
            // while the app is still running in it.
            await test(home);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
