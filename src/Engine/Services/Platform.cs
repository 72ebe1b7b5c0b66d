using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using Engine.Runtime;

namespace Engine.Services;

/// <summary>What the app asks of the device: its identity, language, folders, network state and browser.</summary>
public static class Platform
{
    /// <summary>The platform's identity: the real desktop OS unless a test sets another.</summary>
    public static RuntimePlatform Identity { get; set; } = DetectIdentity();

    /// <summary>The system language; tests may set it.</summary>
    public static SystemLanguage SystemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>The app's version text, from the entry assembly unless set.</summary>
    public static string Version { get; set; } = ReadVersion();

    /// <summary>The temporary cache folder: the user's cache folder.</summary>
    public static string TemporaryCachePath => AppPaths.CacheBaseDirectory;

    public static int TargetFrameRate
    {
        get => FrameLoop.TargetFrameRate;
        set => FrameLoop.TargetFrameRate = value;
    }

    /// <summary>When set, the reachability state is this value (tests turn the network off with it).</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    public static NetworkReachability InternetReachability =>
        ReachabilityOverride ?? (HasUsableInterface() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    /// <summary>Replaces how a web address is opened (tests record the addresses instead).</summary>
    public static Action<Uri>? BrowserOverride { get; set; }

    /// <summary>Opens an http or https address in the user's browser; anything else is refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }

        if (BrowserOverride is { } open)
        {
            open(uri);
            return true;
        }

        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = "explorer.exe";
            }
            else if (OperatingSystem.IsMacOS())
            {
                start.FileName = "open";
            }
            else
            {
                start.FileName = "xdg-open";
            }

            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Couldn't open '{uri.AbsoluteUri}' in the browser: {e.Message}");
            return false;
        }
    }

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return culture.Name switch
        {
            "zh-Hans" or "zh-CN" or "zh-SG" => SystemLanguage.ChineseSimplified,
            "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO" => SystemLanguage.ChineseTraditional,
            _ => culture.TwoLetterISOLanguageName switch
            {
                "en" => SystemLanguage.English,
                "ru" => SystemLanguage.Russian,
                "fr" => SystemLanguage.French,
                "zh" => SystemLanguage.Chinese,
                "de" => SystemLanguage.German,
                "es" => SystemLanguage.Spanish,
                "it" => SystemLanguage.Italian,
                "ja" => SystemLanguage.Japanese,
                "ko" => SystemLanguage.Korean,
                "iv" => SystemLanguage.Unknown,
                _ => SystemLanguage.Other,
            },
        };
    }

    private static RuntimePlatform DetectIdentity()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        return OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var version = informational ?? assembly?.GetName().Version?.ToString() ?? "0.0.0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }

    private static bool HasUsableInterface()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
