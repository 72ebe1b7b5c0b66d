/*
 * Collects what each message-taking Open receives into one list, in call order, while the other
 * methods do nothing.
 */
using Languages;
using Views;

namespace KorvaltAR.Tests.Support;

/// <summary>A message popup that records the texts it was opened with.</summary>
public sealed class RecordingMessageView : IMessageView
{
    public List<string> Shown { get; } = [];

    public SortingLayer SortingLayer => SortingLayer.POPUPS;

    public ViewType Type => ViewType.POPUP;

    public PopupType PopupType => PopupType.MESSAGE;

    /// <summary>
    /// Records the key rather than a translated text, so what a test compares doesn't change with
    /// the language.
    /// </summary>
    public void Open(LocalizedString message) => Shown.Add(message.Key);

    public void Open(string message) => Shown.Add(message);

    public void Open(ErrorType errorType) => Shown.Add(errorType.ToString());

    public void Open()
    {
    }

    public void Close()
    {
    }

    public void InitButtonEvents()
    {
    }

    public void InitLocalization()
    {
    }
}
