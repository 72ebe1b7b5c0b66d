namespace Views;

/// <summary>The busy panel.</summary>
public sealed class LoaderPanelPopupViewController
{
    public void Open()
    {
    }

    public void Close()
    {
    }
}
