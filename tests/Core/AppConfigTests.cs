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
            Assert.Equal("https://localhost:5443/", config.Shop.ReachabilityProbeUrl);
            Assert.Equal(("video", 2, 62.5f), (config.Camera.Source, config.Camera.Device, config.Camera.FieldOfView));
            Assert.True(config.Detector.Debug);
            Assert.Equal(0.75f, config.AR.PlaneDistance);
            Assert.Equal("demo-korvalt", config.Identity.ProjectId);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
