using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

public sealed class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_reopen_with_their_kinds()
    {
        using var scope = new EngineScope();
        SettingsStore.SetString("Language", "RU");
        SettingsStore.SetInt("SelectedModelIndex", -1);
        SettingsStore.SetFloat("Scale", 1.25f);
        SettingsStore.SetString("Gone", "x");
        SettingsStore.DeleteKey("Gone");

        SettingsStore.Open();

        Assert.Equal("RU", SettingsStore.GetString("Language"));
        Assert.Equal(-1, SettingsStore.GetInt("SelectedModelIndex"));
        Assert.Equal(1.25f, SettingsStore.GetFloat("Scale"));
        Assert.False(SettingsStore.HasKey("Gone"));
        // A value read as another kind gives the default, as the engine's store does.
        Assert.Equal(7, SettingsStore.GetInt("Language", 7));
        Assert.Equal("none", SettingsStore.GetString("Missing", "none"));
    }

    [Theory]
    [InlineData("{\"Language\": {\"string\": \"RU\"")]
    [InlineData("not json at all")]
    [InlineData("{\"Language\": \"RU\"}")]
    [InlineData("{\"Language\": {\"colour\": 3}}")]
    [InlineData("")]
    public void An_unreadable_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        using var scope = new EngineScope();
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsStore.DefaultPath)!);
        File.WriteAllText(SettingsStore.DefaultPath, content);

        SettingsStore.Open();

        Assert.False(SettingsStore.HasKey("Language"));
        var aside = Directory.GetFiles(Path.GetDirectoryName(SettingsStore.DefaultPath)!, "settings.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(scope.Log.Texts(LogLevel.Error), t => t.StartsWith("Settings file ", StringComparison.Ordinal) && t.Contains("unreadable", StringComparison.Ordinal));

        // The store works on: the next write makes a good file again.
        SettingsStore.SetString("Instruction", "Viewed");
        SettingsStore.Open();
        Assert.Equal("Viewed", SettingsStore.GetString("Instruction"));
    }

    [Fact]
    public void A_write_leaves_no_temporary_file_behind()
    {
        using var scope = new EngineScope();
        for (var i = 0; i < 5; i++)
        {
            SettingsStore.SetInt("Count", i);
        }

        var folder = Path.GetDirectoryName(SettingsStore.DefaultPath)!;
        Assert.Equal(["settings.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_process_killed_while_writing_leaves_a_readable_file()
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Root, "killed", "settings.json");
        var writer = Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);

        for (var round = 0; round < 3; round++)
        {
            using var process = System.Diagnostics.Process.Start(start)!;
            Assert.Equal("written", process.StandardOutput.ReadLine());
            process.Kill();
            process.WaitForExit();

            using var capture = LogCapture.Start();
            SettingsStore.Open(path);
            Assert.Empty(capture.Texts(LogLevel.Error));
            Assert.True(SettingsStore.GetInt("Counter") >= 50);
            // The two values are two writes: a kill between them leaves the text one step behind.
            var counter = SettingsStore.GetInt("Counter");
            Assert.Contains(SettingsStore.GetString("Text").Length, new[] { counter % 4096, (counter - 1) % 4096 });
        }
    }
}
