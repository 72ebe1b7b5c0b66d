/*
 * Tests the import that runs in a helper process, so that a crash or a hang in the native library
 * can't take the app along. The three cases are a helper that crashes, one that never answers and
 * one that doesn't exist; each must surface as a ModelImportException.
 */
using Engine.Models;
using Engine.Models.Assimp;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Models;

public sealed class ModelImportProcessTests
{
    /// <summary>
    /// Also fixes the "60 s" expected in the timeout message.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    [Fact]
    public async Task A_file_that_crashes_assimp_ends_only_the_importer_which_the_next_file_starts_again()
    {
        using var scope = new EngineScope();
        using var importer = new ModelImportProcess(Path.Combine(AppContext.BaseDirectory, ModelImportProcess.HelperName));
        var copies = FbxCorpus.WriteDamagedCopies(scope.Root).Where(f => Path.GetFileName(f).StartsWith("embedded_ascii_box.FBX.flip", StringComparison.Ordinal));

        var failures = new List<string>();
        foreach (var copy in copies)
        {
            failures.Add((await Assert.ThrowsAsync<ModelImportException>(() => importer.ImportAsync(copy, AssimpImport.LoaderSteps, Timeout))).Message);
            // A good file after each damaged one shows that the same importer object works again,
            // whether or not its process has just died.
            Assert.NotEmpty((await importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout)).Meshes);
        }

        // Bit flips in this ASCII file's embedded picture crash Assimp 5.2 (a bad free or a bad read).
        Assert.Contains(failures, f => f.StartsWith("The importer ended while reading the file (exit code", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_importer_that_does_not_answer_in_time_is_stopped_and_the_import_reported_failed()
    {
        using var scope = new EngineScope();
        var silent = Path.Combine(scope.Root, "silent-importer");
        // With exec the shell becomes the sleep itself, so stopping the process leaves no child
        // behind.
        File.WriteAllText(silent, "#!/bin/sh\nexec sleep 600\n");
        // The script can't be started without its execute bit.
        if (OperatingSystem.IsLinux())
        {
            File.SetUnixFileMode(silent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        using var importer = new ModelImportProcess(silent);

        // Not awaited yet, because the time limit runs on the scope's clock and that stands still
        // until the loop below moves it.
        var import = importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout);
        // Advancing once could come before the import has started its timer. The loop repeats it,
        // with a short real pause each time to let the import get on.
        while (!import.IsCompleted)
        {
            scope.Time.Advance(Timeout);
            await Task.Delay(10, TestContext.Current.CancellationToken);
        }

        var error = await Assert.ThrowsAsync<ModelImportException>(() => import);
        Assert.Equal("Importing the file took longer than 60 s.", error.Message);
    }

    [Fact]
    public async Task A_missing_importer_is_reported_as_the_failure()
    {
        using var importer = new ModelImportProcess("/nonexistent/Engine.ModelImport");

        var error = await Assert.ThrowsAsync<ModelImportException>(() => importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout));

        Assert.Contains("/nonexistent/Engine.ModelImport", error.Message, StringComparison.Ordinal);
    }
}
