/*
 * Runs model imports in a separate helper process and checks what the caller sees when that
 * process crashes, is killed, runs out of memory, hangs or can't be started. Every such failure
 * must arrive as a ModelImportException, with FileRefused telling a bad file from trouble in the
 * importer. Several tests then import a sound cube through the same ModelImportProcess, which
 * proves that a lost helper is replaced. Shell scripts stand in for the helper where a certain way
 * of dying or hanging is wanted.
 */
using Engine.Models;
using Engine.Models.Assimp;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Models;

public sealed class ModelImportProcessTests
{
    /// <summary>
    /// The time-out test expects the text \"60 s\", so it changes together with this value.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    private static string HelperPath => Path.Combine(AppContext.BaseDirectory, ModelImportProcess.HelperName);

    [Fact]
    public async Task A_file_that_crashes_assimp_ends_only_the_importer_which_the_next_file_starts_again()
    {
        using var scope = new EngineScope();
        using var importer = new ModelImportProcess(HelperPath);
        // Only the bit-flipped copies of one ASCII file are used; each of them must fail to
        // import.
        var copies = FbxCorpus.WriteDamagedCopies(scope.Root).Where(f => Path.GetFileName(f).StartsWith("embedded_ascii_box.FBX.flip", StringComparison.Ordinal));

        var failures = new List<string>();
        foreach (var copy in copies)
        {
            var failure = await Assert.ThrowsAsync<ModelImportException>(() => importer.ImportAsync(copy, AssimpImport.LoaderSteps, Timeout));
            failures.Add(failure.Message);

            // Only Assimp's refusal says the file is bad; a crash says nothing of it.
            Assert.Equal(!failure.Message.StartsWith("The importer ended", StringComparison.Ordinal), failure.FileRefused);
            // Importing a sound file after each damaged one shows that neither a crash nor a
            // refusal spoils the importer for its successor.
            Assert.NotEmpty((await importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout)).Meshes);
        }

        // Bit flips in this ASCII file's embedded picture crash Assimp 5.2 (a bad free or a bad read).
        Assert.Contains(failures, f => f.StartsWith("The importer ended while reading the file (exit code", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_importer_that_died_while_idle_is_started_again_for_the_next_file()
    {
        using var scope = new EngineScope();
        using var importer = new ModelImportProcess(HelperPath);
        var model = FbxCorpus.PathOf("phong_cube.fbx");
        await importer.ImportAsync(model, AssimpImport.LoaderSteps, Timeout);
        // ProcessId has a value here because the finished import needed a running helper.
        var first = importer.ProcessId!.Value;

        // Killed just before the request, it may still be on its way out when the request is written.
        using (var idle = System.Diagnostics.Process.GetProcessById(first))
        {
            idle.Kill();
        }

        Assert.NotEmpty((await importer.ImportAsync(model, AssimpImport.LoaderSteps, Timeout)).Meshes);
        // A new id proves that the answer came from a second process and not from the killed one.
        Assert.NotEqual(first, importer.ProcessId);
    }

    /// <summary>
    /// At four bytes an index, 100,000,000 indices take about 381 MiB, which is under the 2048 MiB
    /// bound by itself, so that case has to grow past it. 1,000,000,000 indices take about 3815 MiB
    /// and exceed it in one request.
    /// </summary>
    [Theory]
    [InlineData("grows past the bound", 100_000_000)]
    [InlineData("asks for more than the bound at once", 1_000_000_000)]
    public async Task A_small_file_that_needs_more_memory_than_a_model_may_use_fails_for_that_reason_and_the_next_import_works(string what, int declaredIndices)
    {
        using var scope = new EngineScope();
        using var importer = new ModelImportProcess(HelperPath);
        var bomb = Path.Combine(scope.Root, "bomb.fbx");
        // The file holds three indices but declares far more. FBX marks a polygon's last index by
        // its bitwise complement, so -3 stands for 2 and the triangle is 0, 1, 2.
        File.WriteAllBytes(bomb, BinaryFbx.Mesh(BinaryFbx.Triangle(), [0, 1, -3], declaredIndexCount: declaredIndices));
        Assert.True(new FileInfo(bomb).Length < 4096, what);
        // This import makes sure that a helper is running, whose limit can be read before the bomb
        // goes in.
        await importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout);

        // Checked before the file goes in: without its bound this importer would take the machine's memory.
        Assert.Equal(ModelImportServer.MemoryLimit, DataLimitOf(importer.ProcessId!.Value));
        var error = await Assert.ThrowsAsync<ModelImportException>(() => importer.ImportAsync(bomb, AssimpImport.LoaderSteps, Timeout));

        Assert.Equal("The model needs more memory than a model may use (2048 MiB).", error.Message);
        // The bound is the importer's own, so running into it does not condemn the file.
        Assert.False(error.FileRefused);
        Assert.NotEmpty((await importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout)).Meshes);
    }

    [Fact]
    public async Task An_importer_that_dies_of_an_allocation_its_bound_refused_reports_the_memory_reason()
    {
        using var scope = new EngineScope();
        // The script waits for the first byte of the request, writes the C++ runtime's message for
        // a failed allocation to its error stream and aborts itself, so the death falls within an
        // import.
        using var importer = new ModelImportProcess(Script(scope, "dying-importer", "head -c 1 >/dev/null\necho \"terminate called after throwing an instance of 'std::bad_alloc'\" >&2\nkill -ABRT $$\n"));

        var error = await Assert.ThrowsAsync<ModelImportException>(() => importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout));

        Assert.Equal("The model needs more memory than a model may use (2048 MiB).", error.Message);
    }

    [Fact]
    public async Task An_importer_that_does_not_answer_in_time_is_stopped_and_the_import_reported_failed()
    {
        using var scope = new EngineScope();
        // With exec the sleep takes over the shell's process, so stopping that process leaves no
        // child behind.
        using var importer = new ModelImportProcess(Script(scope, "silent-importer", "exec sleep 600\n"));

        var import = importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout);
        // The scope's clock is moved instead of waiting a real minute. One step might come before
        // the import has set its timer, so the steps repeat, and the short real delay lets the
        // import's continuations run in between.
        while (!import.IsCompleted)
        {
            scope.Time.Advance(Timeout);
            await Task.Delay(10, TestContext.Current.CancellationToken);
        }

        var error = await Assert.ThrowsAsync<ModelImportException>(() => import);
        Assert.Equal("Importing the file took longer than 60 s.", error.Message);
        Assert.False(error.FileRefused);
    }

    [Fact]
    public async Task An_importer_started_ahead_takes_the_first_file_and_a_second_start_ahead_starts_no_other()
    {
        using var importer = new ModelImportProcess(HelperPath);
        importer.StartAhead();
        // Waiting for the process id makes the second StartAhead meet a helper that already runs.
        var started = await StartedProcess(importer);
        importer.StartAhead();

        Assert.NotEmpty((await importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout)).Meshes);
        Assert.Equal(started, importer.ProcessId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_missing_importer_is_reported_as_the_failure(bool startedAhead)
    {
        using var importer = new ModelImportProcess("/nonexistent/Engine.ModelImport");
        // Starting ahead must not throw for a missing helper; the failure surfaces at the import,
        // as it does without the early start.
        if (startedAhead)
        {
            importer.StartAhead();
        }

        var error = await Assert.ThrowsAsync<ModelImportException>(() => importer.ImportAsync(FbxCorpus.PathOf("phong_cube.fbx"), AssimpImport.LoaderSteps, Timeout));

        Assert.Contains("/nonexistent/Engine.ModelImport", error.Message, StringComparison.Ordinal);
    }

    private static async Task<int> StartedProcess(ModelImportProcess importer)
    {
        // Gives up after 600 tries of 50 ms, about 30 seconds of real time.
        for (var tries = 0; tries < 600 && importer.ProcessId is null; tries++)
        {
            await Task.Delay(50);
        }

        return importer.ProcessId ?? throw new TimeoutException("The importer did not start ahead.");
    }

    /// <summary>An executable shell script in the test's folder, to stand in for the importer.</summary>
    private static string Script(EngineScope scope, string name, string body)
    {
        var path = Path.Combine(scope.Root, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        if (OperatingSystem.IsLinux())
        {
            // A newly written file is not executable, and the helper could not be started without
            // this mode.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }

    /// <summary>The process's soft data limit in bytes, as the kernel reports it.</summary>
    private static long DataLimitOf(int processId)
    {
        // A row holds the name, the soft limit, the hard limit and the unit. The name contains
        // blanks itself, so it is cut off before the split: \"Max data size 2147483648 unlimited
        // bytes\" gives 2147483648. The /proc file exists on Linux only.
        var line = File.ReadLines($"/proc/{processId}/limits").Single(l => l.StartsWith("Max data size", StringComparison.Ordinal));
        var soft = line["Max data size".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        return soft == "unlimited" ? long.MaxValue : long.Parse(soft, System.Globalization.CultureInfo.InvariantCulture);
    }
}
