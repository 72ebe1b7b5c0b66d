using Languages;
using Views;

namespace KorvaltAR.Tests.Support;

/// <summary>A message popup that records the texts it was opened with.</summary>
public sealed class RecordingMessageView : IMessageView
{
    public List<string> Shown { get; } = [];

    public SortingLayer SortingLayer => SortingLayer.POPUPS;

    public ViewType Type => ViewType.POPUP;

    public void Open(LocalizedString message) => Shown.Add(message.Key);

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
