using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using Languages;
using UI;

namespace Views;

/// <summary>
/// The busy panel: the whole window dimmed under a turning ring, opened and closed by its owner. Opened with a
/// cancel, it also offers a button that ends the wait.
/// </summary>
public class LoaderPanelPopupViewController : IView
{
    private readonly Control? _root;
    private readonly Loader _loader;
    private readonly Button? _cancelButton;
    private readonly LocalizedString _cancel = new("Cancel");
    private Action? _onCancel;

    public LoaderPanelPopupViewController(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        _root = document.RootVisualElement.MapFieldToUI<Control>("LoaderPanel");
        _cancelButton = _root.MapFieldToUI<Button>("CancelButton");
        _loader = new Loader(_root);
        InitButtonEvents();
        InitLocalization();
    }

    public SortingLayer SortingLayer => SortingLayer.POPUPS;

    public ViewType Type => ViewType.POPUP;

    public void Open()
    {
        SetCancel(null);
        _loader.SetActive(true);
    }

    /// <summary>Opens the panel with a button that calls <paramref name="onCancel"/> once.</summary>
    public void Open(Action onCancel)
    {
        _loader.SetActive(true);
        SetCancel(onCancel);
    }

    public void Close()
    {
        SetCancel(null);
        _loader.SetActive(false);
    }

    public void InitButtonEvents()
    {
        if (_cancelButton is not null)
        {
            _cancelButton.Click += (_, _) =>
            {
                var cancel = _onCancel;
                SetCancel(null);
                cancel?.Invoke();
            };
        }
    }

    public void InitLocalization()
    {
        Action onCancelUpdated = SetCancelCaption;
        _cancel.OnValueUpdated += onCancelUpdated;
        SetCancelCaption();
        SceneLifetime.WhenUnloaded(() =>
        {
            _cancel.OnValueUpdated -= onCancelUpdated;
            _cancel.Dispose();
        });
    }

    private void SetCancel(Action? onCancel)
    {
        _onCancel = onCancel;
        _cancelButton.SetActive(onCancel is not null);
    }

    private void SetCancelCaption()
    {
        if (_cancelButton is not null)
        {
            _cancelButton.Content = _cancel.Value;
        }
    }
}
