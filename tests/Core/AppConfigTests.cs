/*
 * Checks how configuration is read, from a settings file in this process and from an environment
 * variable in a separately started app. Each test works in a temporary folder of its own and
 * deletes it even when an assertion fails.
 */
using System.Diagnostics;
using KorvaltAR.Tests.Support;
using MainScene;

namespace KorvaltAR.Tests.Core;

public sealed class AppConfigTests
{
    [Fact]
    public void The_settings_file_sets_each_kind_of_value_by_keys_in_any_case_and_leaves_the_rest_at_their_defaults()
    {
        var folder = Directory.CreateTempSubdirectory("korvaltar-config-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "appsettings.json"), """
                {
                  "shop": { "HOST": "shop.example:8443" },
                  "Camera": { "Source": "video", "Device": 2, "FieldOfView": 62.5 },
                  "Detector": { "Debug": true },
                  "AR": { "PlaneDistance": "0.75" },
                  "Unknown": { "Key": 1 }
                }
                """);

            var config = AppConfig.Load(folder);

            Assert.Equal("shop.example:8443", config.Shop.Host);
            // Host was set in the same section, so this shows that a partly filled section keeps
            // its other defaults.
            Assert.Equal("https://localhost:5443/", config.Shop.ReachabilityProbeUrl);
            Assert.Equal(("video", 2, 62.5f), (config.Camera.Source, config.Camera.Device, config.Camera.FieldOfView));
            Assert.True(config.Detector.Debug);
            // Given as a JSON string, yet it is still converted to a number.
            Assert.Equal(0.75f, config.AR.PlaneDistance);
            Assert.Equal("demo-korvalt", config.Identity.ProjectId);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_app_started_with_a_value_it_cannot_read_says_which_in_one_line_and_fails()
    {
        var home = Directory.CreateTempSubdirectory("korvaltar-badconfig-").FullName;
        try
        {
            var start = AppProcess.StartInfo(home);
            // The double underscore stands for the section separator, which is why the error names
            // Camera:Device.
            start.Environment["KORVALTAR_Camera__Device"] = "second";
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");

            using var app = Process.Start(start)!;
            // Reading starts before the wait on the error stream; otherwise a full output pipe
            // could block the app and the test with it.
            var output = app.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var errors = await app.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            await app.WaitForExitAsync(TestContext.Current.CancellationToken);

            Assert.Equal(2, app.ExitCode);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("[ERROR] KorvaltAR's configuration couldn't be read: Failed to convert configuration value 'second' at 'Camera:Device'", line, StringComparison.Ordinal);
            // Stack trace lines in .NET start this way, so none may reach standard output either.
            Assert.DoesNotContain("   at ", await output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
