namespace LocalShop;

/// <summary>What the local shop is started with (command line: --port, --anchor, --data, --ready).</summary>
public sealed class ShopOptions
{
    /// <summary>The loopback port; 0 picks a free one.</summary>
    public int Port { get; private set; }

    /// <summary>Where the server's certificate is written as PEM, for the app to trust.</summary>
    public string AnchorFile { get; private set; } = string.Empty;

    /// <summary>The folder of profiles and received messages.</summary>
    public string DataDirectory { get; private set; } = DefaultDataDirectory;

    /// <summary>A file the chosen port is written to once the shop listens.</summary>
    public string? ReadyFile { get; private set; }

    public string AssetsDirectory { get; private set; } = AppContext.BaseDirectory;

    public static string DefaultDataDirectory
    {
        get
        {
            var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
            var root = !string.IsNullOrEmpty(state) && Path.IsPathRooted(state)
                ? state
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
            return Path.Combine(root, "KorvaltAR", "local-shop");
        }
    }

    public static ShopOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new ShopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port":
                    options.Port = int.TryParse(value, out var port) && port is >= 0 and <= 65535 ? port : throw new ArgumentException($"--port {value} is not a port");
                    break;
                case "--anchor":
                    options.AnchorFile = value;
                    break;
                case "--data":
                    options.DataDirectory = value;
                    break;
                case "--ready":
                    options.ReadyFile = value;
                    break;
                case "--assets":
                    options.AssetsDirectory = value;
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }

            i++;
        }

        if (string.IsNullOrWhiteSpace(options.AnchorFile))
        {
            throw new ArgumentException("--anchor names the file the certificate is written to");
        }

        return options;
    }
}
