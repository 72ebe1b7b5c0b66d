namespace Views;

/// <summary>
/// The contract of every screen. A controller wires its own buttons and texts by calling
/// <see cref="InitButtonEvents"/> and <see cref="InitLocalization"/> from its constructor; the navigator never does.
/// </summary>
public interface IView
{
    SortingLayer SortingLayer { get; }

    ViewType Type { get; }

    void Open();

    void Close();

    void InitButtonEvents();

    void InitLocalization();
}
