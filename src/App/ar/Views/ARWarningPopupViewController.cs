using System.Globalization;
using Engine.Runtime;
using Engine.UI;
using Languages;
using UI;

namespace Views;

/// <summary>Tells the user that the chosen brake system does not fit the current wheel disc size.</summary>
public class ARWarningPopupViewController : IPopupView
{
    private readonly ARWarningPopupView _arWarningPopupView;

    // It starts hidden because the navigator hides the popups layer's children when the scene registers it.
    public ARWarningPopupViewController(UIDocument document) => _arWarningPopupView = new ARWarningPopupView(document);

    public SortingLayer SortingLayer => SortingLayer.POPUPS;

    public ViewType Type => ViewType.POPUP;

    public PopupType PopupType => PopupType.AR_WARNING;

    private static LocalizedString _brakeSystemNotSuited => Messages.BrakeSystemNotSuited;

    public void Open() => _arWarningPopupView.Root.SetActive(true);

    public void Close() => _arWarningPopupView.Root.SetActive(false);

    /// <summary>The warning directly followed by the fitting sizes, as in "...Required disk size:17-19".</summary>
    public void SetRequiredDiskSizeMessage(int minSize, int maxSize) =>
        SetMessage(string.Create(CultureInfo.InvariantCulture, $"{_brakeSystemNotSuited.Value}{minSize}-{maxSize}"));

    public void InitButtonEvents()
    {
    }

    public void InitLocalization()
    {
        Action onUpdated = () => SetMessage(_brakeSystemNotSuited.Value + " ");
        _brakeSystemNotSuited.OnValueUpdated += onUpdated;
        SceneLifetime.WhenUnloaded(() => _brakeSystemNotSuited.OnValueUpdated -= onUpdated);
    }

    private void SetMessage(string text)
    {
        if (_arWarningPopupView.Message is { } label)
        {
            label.Text = text;
        }
    }
}
