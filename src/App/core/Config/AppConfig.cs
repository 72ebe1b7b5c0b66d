using Engine.Services;
using Microsoft.Extensions.Configuration;

namespace MainScene;

/// <summary>
/// The app's settings: appsettings.json beside the executable, overridden by environment variables
/// prefixed KORVALTAR_ (sections joined by a double underscore, as KORVALTAR_Shop__Host).
/// </summary>
public sealed class AppConfig
{
    public const string EnvironmentPrefix = "KORVALTAR_";

    public ShopSettings Shop { get; init; } = new();

    public LinkSettings Links { get; init; } = new();

    public IdentitySettings Identity { get; init; } = new();

    public DetectorSettings Detector { get; init; } = new();

    public CameraSettings Camera { get; init; } = new();

    public ARSettings AR { get; init; } = new();

    public DevelopmentSettings Development { get; init; } = new();

    /// <summary>The settings; a settings file that isn't a regular file or is far too large throws <see cref="InvalidDataException"/> unread.</summary>
    public static AppConfig Load(string? directory = null)
    {
        directory ??= AppContext.BaseDirectory;
        var file = Path.Combine(directory, "appsettings.json");
        try
        {
            // A FIFO would hold the start for ever and a link to a device would be read without end.
            StoreFile.Readable(file);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Failed to load configuration from file '{file}': {e.Message}.");
        }

        var configuration = new ConfigurationBuilder()
            .SetBasePath(directory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .Build();
        var config = new AppConfig();
        configuration.Bind(config);

        // The identity emulator's standard variable, as its own tools name it.
        if (Environment.GetEnvironmentVariable("FIREBASE_AUTH_EMULATOR_HOST") is { Length: > 0 } emulator)
        {
            config.Identity.EmulatorHost = emulator;
        }

        return config;
    }
}
