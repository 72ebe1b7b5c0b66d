/*
 * Turns taps on the two bottom tabs into opened views and keeps the "selected" class on one of
 * them. A tap runs CheckOpen, which opens the tab at once or, while the guard is armed, remembers
 * the tab and opens the question; a yes comes back through OnUserConfirmationGet, which opens the
 * remembered tab. Other code steers the bar through two static delegates: one moves the highlight,
 * the other arms or disarms the guard. The constructor adds this instance's handlers to both, and
 * the scene's unload takes them off again.
 */
using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using Languages;
using ModelManagers;
using Models;
using UI;

namespace Views;

/// <summary>
/// The tab bar between the catalogue and the profile. It highlights the tab of the screen shown and carries the
/// leave guard: while a screen holds unsaved edits it hands the bar a yes/no question, and a tab tap then asks it
/// first and opens the tab only on yes.
/// </summary>
public class BottomBarViewController : IView
{
    public const string UssClassName = "selected";

#pragma warning disable CA2211 // process-wide callback lists, combined and removed plainly
    /// <summary>
    /// Plain delegate fields, not events, so code outside the class can raise them. Subscribe with
    /// += and -=, because a plain assignment drops the other handlers, and raise with ?. because
    /// the field is null while nobody listens.
    /// </summary>
    public static MenuSectionOpenedHandler? OnMenuSectionOpened;
    public static ConfirmationNeededHandler? OnConfirmationNeededHandlerNeeded;
#pragma warning restore CA2211

    private static Action? _onCatalogSelected;

    private readonly BottomBarView _bottomBar;
    private bool _hasExitConfirmation;
    private ConfirmationModel? _currentConfirmationModel;
    /// <summary>
    /// The tab that waits for the answer. CheckOpen writes it on each tap, before the question can
    /// be asked, so the initial value never decides what opens.
    /// </summary>
    private ButtonType _lastClickedButton = ButtonType.CATALOG;

    public BottomBarViewController(UIDocument document)
    {
        _bottomBar = new BottomBarView(document);
        InitButtonEvents();
        InitLocalization();
        OnMenuSectionOpened += SelectButton;
        OnConfirmationNeededHandlerNeeded += SetConfirmationPopup;
        // The static delegates outlive the scene. Without this removal they would keep the
        // controller alive and go on calling it for a bar that is gone.
        SceneLifetime.WhenUnloaded(() =>
        {
            OnMenuSectionOpened -= SelectButton;
            OnConfirmationNeededHandlerNeeded -= SetConfirmationPopup;
        });
    }

    public delegate void MenuSectionOpenedHandler(ButtonType type);

    public delegate void ConfirmationNeededHandler(ConfirmationModel? model);

    /// <summary>Raised first on every tap of the catalogue tab, before the guard's question.</summary>
    public static event Action? OnCatalogSelected
    {
        add => Swap(value, add: true);
        remove => Swap(value, add: false);
    }

    public enum ButtonType
    {
        CATALOG = 0,
        PROFILE = 2,
    }

    public SortingLayer SortingLayer => SortingLayer.BOTTOM_BAR;

    public ViewType Type => ViewType.BOTTOM_BAR;

    /// <summary>The guard is armed: a tab tap asks its question first.</summary>
    public bool HasExitConfirmation => _hasExitConfirmation;

    public void Open() => _bottomBar.Root.SetActive(true);

    public void Close() => _bottomBar.Root.SetActive(false);

    public void InitButtonEvents()
    {
        if (_bottomBar.CatalogButton is { } catalog)
        {
            // Click handlers run in the order they were added, so listeners of OnCatalogSelected
            // hear the tap even when the question is then answered with no.
            catalog.Click += (_, _) => _onCatalogSelected?.Invoke();
            catalog.Click += (_, _) => CheckOpen(ButtonType.CATALOG);
        }

        if (_bottomBar.ProfileButton is { } profile)
        {
            profile.Click += (_, _) => CheckOpen(ButtonType.PROFILE);
        }
    }

    public void InitLocalization()
    {
        FollowCaption(_bottomBar.CatalogButton, Messages.Catalog);
        FollowCaption(_bottomBar.ProfileButton, Messages.Profile);
    }

    private static void FollowCaption(Button? button, LocalizedString text)
    {
        if (button?.Query<TextBlock>(null) is not { } label)
        {
            return;
        }

        SceneTexts.Follow(text, () => label.Text = text.Value);
    }

    private static void Swap(Action? handler, bool add)
    {
        // A lock-free update: CompareExchange stores the new list only if the field still holds
        // the one it was built from, and returns what it found. Say A is seen and C is being added
        // while another thread stores A+B: the exchange returns A+B, the loop runs again and
        // stores A+B+C, so no handler is lost.
        Action? current = _onCatalogSelected, seen;
        do
        {
            seen = current;
            var next = add ? (Action?)Delegate.Combine(seen, handler) : (Action?)Delegate.Remove(seen, handler);
            current = Interlocked.CompareExchange(ref _onCatalogSelected, next, seen);
        }
        while (current != seen);
    }

    private void CheckOpen(ButtonType tab)
    {
        _lastClickedButton = tab;
        // Disarming clears the flag but leaves the last question in its field, so the flag has to
        // be tested as well as the model.
        if (!_hasExitConfirmation || _currentConfirmationModel is not { } question)
        {
            OpenTab(tab);
            return;
        }

        // Assigned rather than added: the same question can be opened by several taps, and with +=
        // one yes would then open the tab several times.
        question.OnPositiveUserResponseCallBack = OnUserConfirmationGet;
        ViewsController.Open(question);
    }

    private void OnUserConfirmationGet(bool answer)
    {
        // On no, the highlight and the guard stay as they are, so the next tap asks again.
        if (!answer)
        {
            return;
        }

        OpenTab(_lastClickedButton);
        _hasExitConfirmation = false;
    }

    private void OpenTab(ButtonType tab)
    {
        switch (tab)
        {
            case ButtonType.CATALOG:
                OpenCatalog();
                break;
            case ButtonType.PROFILE:
                OpenProfile();
                break;
        }
    }

    private void OpenCatalog()
    {
        Log.Info("Opening Catalog");
        SelectCatalog();
        ViewsController.Open(ViewType.CATALOG);
    }

    private void OpenProfile()
    {
        // Guests are sent to the login view and leave before SelectProfile, so the highlight stays
        // on the tab it was on.
        if (UserProfile.CurrentUser is null || UserProfile.LoginMethodType == Authentication.SignInMethodType.ANONYMOUS)
        {
            ViewsController.Open(ViewType.LOGIN);
            return;
        }

        Log.Info("Opening Profile");
        SelectProfile();
        ViewsController.Open(ViewType.ACCOUNT);
    }

    private void SelectCatalog()
    {
        _bottomBar.CatalogButton?.Classes.Add(UssClassName);
        _bottomBar.ProfileButton?.Classes.Remove(UssClassName);
    }

    private void SelectProfile()
    {
        _bottomBar.ProfileButton?.Classes.Add(UssClassName);
        _bottomBar.CatalogButton?.Classes.Remove(UssClassName);
    }

    /// <summary>
    /// Moves the highlight only and opens no view, so a screen can report itself as shown without
    /// being opened a second time.
    /// </summary>
    private void SelectButton(ButtonType tab)
    {
        if (tab == ButtonType.PROFILE)
        {
            SelectProfile();
        }
        else
        {
            SelectCatalog();
        }
    }

    private void SetConfirmationPopup(ConfirmationModel? question)
    {
        if (question is null)
        {
            _hasExitConfirmation = false;
            return;
        }

        _hasExitConfirmation = true;
        _currentConfirmationModel = question;
    }
}
