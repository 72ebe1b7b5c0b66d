using System.Diagnostics;

namespace KorvaltAR.Tests.Support;

/// <summary>The real app as a process of its own, keeping its settings, cache, log and data under one folder.</summary>
public static class AppProcess
{
    public static ProcessStartInfo StartInfo(string home)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KorvaltAR.dll"));
        foreach (var (variable, folder) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache"), ("XDG_STATE_HOME", "state"), ("XDG_DATA_HOME", "data") })
        {
            start.Environment[variable] = Path.Combine(home, folder);
        }

        return start;
    }
}
