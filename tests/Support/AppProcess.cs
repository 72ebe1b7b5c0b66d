using System.Diagnostics;

namespace KorvaltAR.Tests.Support;

/// <summary>The real app as a process of its own, keeping its settings, cache, log and data under one folder.</summary>
public static class AppProcess
{
    /// <param name="appFolder">Where the app is started from (its appsettings.json beside it): the tests' own output unless said.</param>
    public static ProcessStartInfo StartInfo(string home, string? appFolder = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The app's own libraries sit beside the tests' with the tests' framework list (ASP.NET Core brings the
        // configuration libraries, so they are not copied): run it with the tests' dependency files.
        foreach (var argument in new[] { "exec", "--runtimeconfig", "KorvaltAR.Tests.runtimeconfig.json", "--depsfile", "KorvaltAR.Tests.deps.json", "KorvaltAR.dll" })
        {
            start.ArgumentList.Add(argument.EndsWith(".json", StringComparison.Ordinal) || argument.EndsWith(".dll", StringComparison.Ordinal)
                ? Path.Combine(appFolder ?? AppContext.BaseDirectory, argument)
                : argument);
        }

        foreach (var (variable, folder) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache"), ("XDG_STATE_HOME", "state"), ("XDG_DATA_HOME", "data") })
        {
            start.Environment[variable] = Path.Combine(home, folder);
        }

        return start;
    }

    /// <summary>
    /// A folder under <paramref name="home"/> that holds the app as the tests' output does (links to its files),
    /// where <paramref name="makeSettings"/> makes what stands at appsettings.json. The dependency files are copies:
    /// the host takes the app's folder from the real place of the one it is given.
    /// </summary>
    public static string AppFolder(string home, Action<string> makeSettings)
    {
        ArgumentNullException.ThrowIfNull(makeSettings);
        var folder = Directory.CreateDirectory(Path.Combine(home, "app")).FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            var name = Path.GetFileName(entry);
            var copy = Path.Combine(folder, name);
            if (name.EndsWith(".deps.json", StringComparison.Ordinal) || name.EndsWith(".runtimeconfig.json", StringComparison.Ordinal))
            {
                File.Copy(entry, copy);
            }
            else if (name != "appsettings.json")
            {
                File.CreateSymbolicLink(copy, entry);
            }
        }

        makeSettings(Path.Combine(folder, "appsettings.json"));
        return folder;
    }

    /// <summary>Runs the app to its end and gives its exit code and output; one that hangs is killed and fails the test.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> Run(ProcessStartInfo start)
    {
        using var app = Process.Start(start)!;
        using var hang = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        hang.CancelAfter(TimeSpan.FromMinutes(1));
        var output = app.StandardOutput.ReadToEndAsync(hang.Token);
        var errors = app.StandardError.ReadToEndAsync(hang.Token);
        try
        {
            await app.WaitForExitAsync(hang.Token);
        }
        catch (OperationCanceledException)
        {
            app.Kill(entireProcessTree: true);
            Assert.Fail("The app didn't end: its start hangs");
        }

        return (app.ExitCode, await output, await errors);
    }
}
