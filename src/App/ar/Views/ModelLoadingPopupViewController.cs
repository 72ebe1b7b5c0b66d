/*
 * Drives a popup whose elements come from ModelLoadingPopupView. The constructor writes the
 * current wait text and hides the popup; after that Open and Close switch the root's visibility,
 * and SetPercent writes to its label whatever that visibility is. InitLocalization subscribes to
 * text updates and ties the end of the subscription to the scene's unload.
 */
using Engine.Runtime;
using Engine.UI;
using Languages;
using UI;

namespace Views;

/// <summary>The popup shown while a newly chosen product's model loads with a wheel in the scene.</summary>
public class ModelLoadingPopupViewController : IPopupView
{
    private readonly ModelLoadingPopupView _modelLoadingPopupView;
    private readonly LocalizedString _pleaseWait = new("Please wait.\nLoading model");

    public ModelLoadingPopupViewController(UIDocument document)
    {
        _modelLoadingPopupView = new ModelLoadingPopupView(document);
        SetPleaseWaitText();
        Close();
    }

    public SortingLayer SortingLayer => SortingLayer.POPUPS;

    public ViewType Type => ViewType.POPUP;

    public PopupType PopupType => PopupType.MODEL_LOADING_POPUP;

    public void Open() => _modelLoadingPopupView.Root.SetActive(true);

    public void Close() => _modelLoadingPopupView.Root.SetActive(false);

    /// <summary>The loader's progress text, shown as it comes, also while the popup is hidden.</summary>
    public void SetPercent(string percents)
    {
        if (_modelLoadingPopupView.PercentageLabel is { } label)
        {
            label.Text = percents;
        }
    }

    public void InitButtonEvents()
    {
    }

    public void InitLocalization()
    {
        _pleaseWait.OnValueUpdated += SetPleaseWaitText;
        SceneLifetime.WhenUnloaded(() =>
        {
            // The handler is taken off first and the string disposed after it, so no later update
            // writes to a label of the unloaded scene.
            _pleaseWait.OnValueUpdated -= SetPleaseWaitText;
            _pleaseWait.Dispose();
        });
    }

    private void SetPleaseWaitText()
    {
        if (_modelLoadingPopupView.PleaseWaitLabel is { } label)
        {
            label.Text = _pleaseWait.Value;
        }
    }
}
