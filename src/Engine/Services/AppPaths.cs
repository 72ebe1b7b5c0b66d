namespace Engine.Services;

/// <summary>The user's folders for the app, after the XDG base-directory rules (overridable for tests).</summary>
public static class AppPaths
{
    private static string _appName = "App";

    /// <summary>The app's folder name under each base folder.</summary>
    public static string AppName
    {
        get => _appName;
        set => _appName = string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("An app name is needed", nameof(value)) : value;
    }

    /// <summary>When set, every base folder is taken under it (tests point it at a temporary folder).</summary>
    public static string? RootOverride { get; set; }

    public static string ConfigDirectory => Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppName);

    public static string StateDirectory => Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), AppName);

    public static string DataDirectory => Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), AppName);

    /// <summary>The user's cache folder itself; the app makes its own folder under it.</summary>
    public static string CacheBaseDirectory => Base("XDG_CACHE_HOME", ".cache");

    public static string PicturesDirectory
    {
        get
        {
            if (RootOverride is { } root)
            {
                return Path.Combine(root, "Pictures");
            }

            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrEmpty(pictures) ? Path.Combine(Home, "Pictures") : pictures;
        }
    }

    /// <summary>The read-only folder the app's assets were installed in.</summary>
    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "Assets");

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string Base(string variable, string homeRelative)
    {
        if (RootOverride is { } root)
        {
            return Path.Combine(root, homeRelative);
        }

        var value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(Home, homeRelative);
    }
}
