namespace Views;

/// <summary>The contract of every screen.</summary>
public interface IView
{
    SortingLayer SortingLayer { get; }

    ViewType Type { get; }

    void Open();

    void Close();

    void InitButtonEvents();

    void InitLocalization();
}
