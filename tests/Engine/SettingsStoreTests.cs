/*
 * Exercises SettingsStore, and ProtectedStore and Cache where they share its habits, against real
 * files: values round-trip, damaged files are moved aside under an "unreadable" name, and stale
 * temporary files are cleaned up. Most tests write through the store or plant a file, call Open to
 * make the store read from disk, and then check the values, the folder's contents and the captured
 * log. The store is static, so each test begins with an EngineScope. One test runs a separate
 * writer process and kills it, and one loads the main scene on top of emptied settings.
 */
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using StorageManagement;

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

        // Open reads the file again, so the checks below see what reached the disk and not what
        // was left in memory.
        SettingsStore.Open();

        Assert.Equal("RU", SettingsStore.GetString("Language"));
        Assert.Equal(-1, SettingsStore.GetInt("SelectedModelIndex"));
        Assert.Equal(1.25f, SettingsStore.GetFloat("Scale"));
        Assert.False(SettingsStore.HasKey("Gone"));
        // A value read as another kind gives the default, as the engine's store does.
        Assert.Equal(7, SettingsStore.GetInt("Language", 7));
        Assert.Equal("none", SettingsStore.GetString("Missing", "none"));
    }

    /// <summary>
    /// In turn: JSON cut off, no JSON at all, a bare value where an object naming the kind is
    /// expected, an unknown kind, and an empty file.
    /// </summary>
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
        // The content must be kept byte for byte in meaning, so that a user's settings could still
        // be recovered by hand.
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
        // Comparing the full listing catches a leftover under whatever name, not just one ending
        // in .tmp.
        Assert.Equal(["settings.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_value_set_again_as_it_stands_writes_nothing_unless_its_last_save_failed()
    {
        using var scope = new EngineScope();
        var folder = Path.Combine(scope.Root, "store");
        var path = Path.Combine(folder, "settings.json");
        Directory.CreateDirectory(folder);
        SettingsStore.Open(path);
        SettingsStore.SetString("Language", "EN");

        // A file that no longer holds what the store wrote shows whether the next call writes.
        const string Elsewhere = "{ \"Written\": { \"string\": \"elsewhere\" } }";
        // Changed behind the store's back: the store still holds "EN" in memory and isn't told.
        File.WriteAllText(path, Elsewhere);
        SettingsStore.SetString("Language", "EN");
        Assert.Equal(Elsewhere, File.ReadAllText(path));

        // The same key with another kind counts as a change, so this call writes and replaces the
        // planted text.
        SettingsStore.SetInt("Language", 0);
        Assert.Contains("\"int\": 0", File.ReadAllText(path), StringComparison.Ordinal);

        // The folder gone and a file in its place: the save fails, and the same value is written once it can be.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "not a folder");
        SettingsStore.SetString("Language", "RU");
        Assert.Contains(scope.Log.Texts(LogLevel.Error), t => t.StartsWith($"Settings couldn't be saved to {path}", StringComparison.Ordinal));
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        // Memory already holds "RU" from the failed call, so comparing values alone would skip
        // this write. The store has to remember that the save failed.
        SettingsStore.SetString("Language", "RU");
        SettingsStore.Open(path);
        Assert.Equal("RU", SettingsStore.GetString("Language"));
    }

    [Fact]
    public void A_process_killed_while_writing_leaves_a_readable_file()
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Root, "killed", "settings.json");
        // The writer is a separate program expected beside the test assembly. It gets the settings
        // path as its only argument.
        var writer = Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);

        for (var round = 0; round < 3; round++)
        {
            using var process = System.Diagnostics.Process.Start(start)!;
            // Waiting for this line makes sure the writer has got going before it is killed. The
            // check for a counter of at least 50 relies on it.
            Assert.Equal("written", process.StandardOutput.ReadLine());
            process.Kill();
            // Kill only asks for the end, so the wait keeps the file from changing while it is
            // read below.
            process.WaitForExit();

            using var capture = LogCapture.Start();
            SettingsStore.Open(path);
            Assert.Empty(capture.Texts(LogLevel.Error));
            Assert.True(SettingsStore.GetInt("Counter") >= 50);
            // The two values are two writes: a kill between them leaves the text one step behind.
            var counter = SettingsStore.GetInt("Counter");
            // The text's length follows the counter modulo 4096. With a counter of 5000 it is 904,
            // or 903 if the kill came before the text was written. At 4096 it is 0 or 4095.
            Assert.Contains(SettingsStore.GetString("Text").Length, new[] { counter % 4096, (counter - 1) % 4096 });
        }
    }

    /// <summary>
    /// These names pick the case in the test's switch, so a name added here needs a case there, or
    /// no file is planted.
    /// </summary>
    public static TheoryData<string> HostileFiles => new()
    {
        "an int too big for any number",
        "an int too big for its kind",
        "a float too big for any number",
        "an int written as a fraction",
        "a file above the size limit",
        "a FIFO",
        "a folder",
    };

    [AvaloniaTheory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_is_set_aside_and_the_app_starts_with_empty_settings(string hostile)
    {
        using var scope = new EngineScope();
        var path = SettingsStore.DefaultPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A sound entry placed before the bad one. If the store kept what it could read, Language
        // would exist and the check below would fail.
        const string good = "\"Language\": {\"string\": \"RU\"}";
        switch (hostile)
        {
            case "an int too big for any number":
                File.WriteAllText(path, $"{{{good}, \"SelectedModelIndex\": {{\"int\": 123456789012345678901234567890}}}}");
                break;
            case "an int too big for its kind":
                // 12345678901 is a valid JSON number but lies above the largest int, 2147483647.
                File.WriteAllText(path, $"{{{good}, \"SelectedModelIndex\": {{\"int\": 12345678901}}}}");
                break;
            case "a float too big for any number":
                File.WriteAllText(path, $"{{{good}, \"Scale\": {{\"float\": 123456789012345678901234567890}}}}");
                break;
            case "an int written as a fraction":
                File.WriteAllText(path, $"{{{good}, \"SelectedModelIndex\": {{\"int\": 1.5}}}}");
                break;
            case "a file above the size limit":
                // Good JSON all the same: only its size makes it unreadable.
                File.WriteAllText(path, $"{{{good}, \"Pad\": {{\"string\": \"{new string('x', (int)StoreFile.MaxBytes)}\"}}}}");
                break;
            case "a FIFO":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
        }

        // Opening a FIFO for reading would wait for a writer for ever.
        var opened = Task.Run(() => SettingsStore.Open());
        if (!opened.Wait(TimeSpan.FromSeconds(30)))
        {
            // Opening the FIFO for writing gives the blocked reader its other end, so the
            // background task can finish.
            using var writer = File.OpenWrite(path);
            Assert.Fail("Open waited on the file");
        }

        Assert.False(SettingsStore.HasKey("Language"));
        // GetFiles would miss the folder case, so this lists entries of every type.
        var aside = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, "settings.json.unreadable-*");
        Assert.Single(aside);
        Assert.Contains(scope.Log.Texts(LogLevel.Error), t => t.StartsWith($"Settings file {path} is unreadable", StringComparison.Ordinal));

        Scenes.Register();
        SceneManager.LoadScene(SceneNames.MainScene);
        // Shows that the main scene builds its views when there are no settings to read.
        Assert.NotNull(ViewsInitializer.Instance);

        // Saving works only if the hostile entry has really left the path, which matters most for
        // the folder and the FIFO.
        SettingsStore.SetString("Instruction", "Viewed");
        SettingsStore.Open();
        Assert.Equal("Viewed", SettingsStore.GetString("Instruction"));
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so they need a form of their own in the file.
    /// The date texts must come back unchanged and not be taken for dates and reformatted.
    /// </summary>
    public static TheoryData<string, object> AwkwardValues => new()
    {
        { "not a number", float.NaN },
        { "infinity", float.PositiveInfinity },
        { "minus infinity", float.NegativeInfinity },
        { "the smallest float", float.Epsilon },
        { "a date", "2024-01-01T00:00:00Z" },
        { "a date with an offset", "2024-01-01T00:00:00+03:00" },
        { "Cyrillic", "Русский" },
    };

    [Theory]
    [MemberData(nameof(AwkwardValues))]
    public void Every_value_written_reads_back_as_written_with_what_was_written_before(string awkward, object value)
    {
        // The label is only there to name the case in the test results.
        _ = awkward;
        using var scope = new EngineScope();
        SettingsStore.SetString("Language", "RU");
        SettingsStore.SetInt("SelectedModelIndex", 3);
        if (value is float f)
        {
            SettingsStore.SetFloat("Value", f);
        }
        else
        {
            SettingsStore.SetString("Value", (string)value);
        }

        SettingsStore.Open();

        Assert.Equal("RU", SettingsStore.GetString("Language"));
        Assert.Equal(3, SettingsStore.GetInt("SelectedModelIndex"));
        if (value is float expected)
        {
            // Assert.Equal compares floats with Equals, for which NaN equals NaN, so that case can
            // pass where == would not.
            Assert.Equal(expected, SettingsStore.GetFloat("Value"));
        }
        else
        {
            Assert.Equal((string)value, SettingsStore.GetString("Value"));
        }

        // A value that made the file unreadable would be logged and the file set aside, taking the
        // two earlier values with it.
        Assert.Empty(scope.Log.Texts(LogLevel.Error));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SettingsStore.DefaultPath)!, "*.unreadable-*"));
    }

    [Fact]
    public void Files_set_aside_in_the_same_millisecond_are_all_kept()
    {
        using var scope = new EngineScope();
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsStore.DefaultPath)!);

        // The clock stands still: every file is set aside at the same instant.
        foreach (var content in new[] { "first", "second", "third" })
        {
            File.WriteAllText(SettingsStore.DefaultPath, content);
            SettingsStore.Open();
        }

        var aside = Directory.GetFiles(Path.GetDirectoryName(SettingsStore.DefaultPath)!, "settings.json.unreadable-*");
        // Sorted because a directory listing promises no order. Three entries prove that equal
        // times still gave different names.
        Assert.Equal(["first", "second", "third"], aside.Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_unreadable_protected_store_is_set_aside_not_overwritten()
    {
        using var scope = new EngineScope();
        ProtectedStore.SetString("Kept", "x");
        // Cut-off JSON replaces the file after the store has already written to it once.
        File.WriteAllText(ProtectedStore.FilePath, "{\"AppleUserId\": \"recoverable\"");

        ProtectedStore.SetString("New", "y");

        // Null shows that the write above started from the damaged file on disk and not from
        // values remembered from before.
        Assert.Null(ProtectedStore.GetString("Kept"));
        Assert.Equal("y", ProtectedStore.GetString("New"));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(ProtectedStore.FilePath)!, "store.json.unreadable-*"));
        Assert.Equal("{\"AppleUserId\": \"recoverable\"", File.ReadAllText(aside));
        Assert.Contains(scope.Log.Texts(LogLevel.Error), t => t.StartsWith($"The protected store {ProtectedStore.FilePath} is unreadable", StringComparison.Ordinal));
    }

    public static TheoryData<string> TemporaryFolders => new() { "settings", "cached pictures", "cached models" };

    [Theory]
    [MemberData(nameof(TemporaryFolders))]
    public void Temporary_files_a_killed_writer_left_are_removed_when_the_folder_is_next_opened(string folder)
    {
        using var scope = new EngineScope();
        Cache.Initialize();
        var (directory, name) = folder switch
        {
            "settings" => (Path.GetDirectoryName(SettingsStore.DefaultPath)!, "settings.json"),
            "cached pictures" => (Cache.IMAGES_CACHE_PATH, "abc.jpg"),
            _ => (Cache.MODELS_CACHE_PATH, "kf1.fbx"),
        };
        Directory.CreateDirectory(directory);
        // The name pattern is a dot, the target's name, a GUID of 32 hex digits and .tmp. The
        // cleanup has to recognise it, so a change in how the writers name their files belongs
        // here too.
        var stale = Path.Combine(directory, $".{name}.{Guid.NewGuid():N}.tmp");
        var recent = Path.Combine(directory, $".{name}.{Guid.NewGuid():N}.tmp");
        var other = Path.Combine(directory, ".notes.tmp");
        foreach (var file in new[] { stale, recent, other })
        {
            File.WriteAllText(file, "half");
        }

        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - TimeSpan.FromHours(1));
        // As old as the stale file, so only its name can save it. The recent file has a matching
        // name, so only its age can.
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow - TimeSpan.FromHours(1));

        // Both run in every case: Open cleans the settings folder and Initialize the two cache
        // folders.
        SettingsStore.Open();
        Cache.Initialize();

        Assert.False(File.Exists(stale));
        // A recent one may be a running writer's, and a file of another name isn't ours.
        Assert.True(File.Exists(recent));
        Assert.True(File.Exists(other));
    }
}
