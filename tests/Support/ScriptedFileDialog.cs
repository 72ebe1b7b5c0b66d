using Engine.Services.Files;

namespace KorvaltAR.Tests.Support;

/// <summary>A file dialog the test answers: each pick waits until the test chooses a path (or cancels).</summary>
public sealed class ScriptedFileDialog : IFileDialog
{
    private TaskCompletionSource<string?>? _pending;

    public List<IReadOnlyList<string>> Requests { get; } = [];

    public bool IsOpen => _pending is not null;

    public Task<string?> PickFileAsync(IReadOnlyList<string> mimeTypes)
    {
        Requests.Add(mimeTypes);
        _pending = new TaskCompletionSource<string?>();
        return _pending.Task;
    }

    /// <summary>The user chooses <paramref name="path"/>, or cancels with none.</summary>
    public void Choose(string? path)
    {
        var pending = _pending ?? throw new InvalidOperationException("no file dialog is open");
        _pending = null;
        pending.SetResult(path);
    }
}
