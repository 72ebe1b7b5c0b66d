/*
 * Checks picking a file through a dialog, the dialog's type filter, and the bounded reading of a
 * local file. The picker tests hand the picker a fake dialog and collect its answers in a list.
 * PickFile returns a permission straight away and the path comes later, so the tests run engine
 * frames with RunUntil until the list fills. The filter and reading tests call static methods and
 * wait for nothing.
 */
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Services.Files;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

public sealed class FilePickerTests
{
    [AvaloniaFact]
    public void A_pick_is_granted_at_once_answered_later_and_a_second_pick_while_one_waits_is_denied()
    {
        using var scope = new EngineScope();
        var dialog = new ScriptedFileDialog();
        var picker = new FilePicker(dialog);
        var answers = new List<string?>();

        Assert.Equal(FilePickerPermission.Granted, picker.PickFile(answers.Add, ["image/png"]));
        Assert.True(picker.IsBusy);
        // The denied pick must leave no trace: the single answer and the single dialog request
        // checked below would both be exceeded if it were queued.
        Assert.Equal(FilePickerPermission.Denied, picker.PickFile(answers.Add, ["image/png"]));
        // Choose needs an open dialog, and PickFile can return before it opens, so frames run
        // until it has.
        Assert.True(scope.RunUntil(() => dialog.IsOpen));
        dialog.Choose("/home/user/a.png");
        Assert.True(scope.RunUntil(() => answers.Count == 1));

        Assert.Equal(["/home/user/a.png"], answers);
        Assert.False(picker.IsBusy);
        Assert.Single(dialog.Requests);
    }

    [AvaloniaFact]
    public void A_dialog_that_fails_answers_none_and_frees_the_picker()
    {
        using var scope = new EngineScope();
        var picker = new FilePicker(new FailingDialog());
        var answers = new List<string?>();

        picker.PickFile(answers.Add, ["application/pdf"]);

        Assert.True(scope.RunUntil(() => answers.Count == 1));
        Assert.Null(answers[0]);
        Assert.False(picker.IsBusy);
        Assert.True(scope.Log.Contains(LogLevel.Error, "The file dialog failed: no portal"));
    }

    [Fact]
    public void The_filter_offers_the_types_by_mime_type_and_by_pattern_in_both_cases()
    {
        var filter = StorageFileDialog.Filter(["image/png", "image/jpeg", "application/pdf"]);

        Assert.Equal(["image/png", "image/jpeg", "application/pdf"], filter.MimeTypes);
        // Each extension comes in lower case, then upper case. JPEG has two extensions, so three
        // types give (1 + 2 + 1) x 2 = 8 patterns.
        Assert.Equal(["*.png", "*.PNG", "*.jpg", "*.JPG", "*.jpeg", "*.JPEG", "*.pdf", "*.PDF"], filter.Patterns);
    }

    [Fact]
    public void Only_a_regular_file_shorter_than_the_bound_is_read_and_a_file_reporting_length_0_is_bounded_too()
    {
        using var scope = new EngineScope();
        var file = Path.Combine(scope.Root, "ten.bin");
        File.WriteAllBytes(file, new byte[10]);

        // The bound is exclusive: ten bytes pass under 11 but give null under 10.
        Assert.Equal(10, LocalFile.ReadShorterThan(file, 11)!.Length);
        Assert.Null(LocalFile.ReadShorterThan(file, 10));

        // /proc files report length 0 and still have content: the read stops at the bound.
        Assert.NotEmpty(LocalFile.ReadShorterThan("/proc/self/status", 1 << 20)!);
        Assert.Null(LocalFile.ReadShorterThan("/proc/self/status", 8));

        // Null means only "too long". A device, a directory and a missing path throw IOException
        // instead, so callers have both outcomes to handle.
        Assert.Throws<IOException>(() => LocalFile.ReadShorterThan("/dev/zero", 1 << 20));
        Assert.Throws<IOException>(() => LocalFile.ReadShorterThan(scope.Root, 1 << 20));
        Assert.Throws<IOException>(() => LocalFile.ReadShorterThan(Path.Combine(scope.Root, "missing"), 1 << 20));
    }

    private sealed class FailingDialog : IFileDialog
    {
        /// <summary>
        /// The failure sits in the returned task, so it surfaces when the task is awaited and not
        /// at the call.
        /// </summary>
        public Task<string?> PickFileAsync(IReadOnlyList<string> mimeTypes) => Task.FromException<string?>(new InvalidOperationException("no portal"));
    }
}
