using System.Diagnostics;

namespace KorvaltAR.Tests.Support;

/// <summary>The real app as a process of its own, keeping its settings, cache, log and data under one folder.</summary>
public static class AppProcess
{
    public static ProcessStartInfo StartInfo(string home)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The app's own libraries sit beside the tests' with the tests' framework list (ASP.NET Core brings the
        // configuration libraries, so they are not copied): run it with the tests' dependency files.
        foreach (var argument in new[] { "exec", "--runtimeconfig", "KorvaltAR.Tests.runtimeconfig.json", "--depsfile", "KorvaltAR.Tests.deps.json", "KorvaltAR.dll" })
        {
            start.ArgumentList.Add(argument.EndsWith(".json", StringComparison.Ordinal) || argument.EndsWith(".dll", StringComparison.Ordinal)
                ? Path.Combine(AppContext.BaseDirectory, argument)
                : argument);
        }

        foreach (var (variable, folder) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache"), ("XDG_STATE_HOME", "state"), ("XDG_DATA_HOME", "data") })
        {
            start.Environment[variable] = Path.Combine(home, folder);
        }

        return start;
    }
}
