using Engine.UI;
using Models;
using UI;

namespace Views;

/// <summary>
/// The yes/no popup. An answer first returns from the popup, then hands the answer to the question's
/// callback; the back key and other openers return from it without an answer.
/// </summary>
public class UserConfirmationPopupViewController : IUserConfirmationPopup, IReturnable
{
    private readonly UserConfirmationPopupView _view;

    public UserConfirmationPopupViewController(UIDocument document)
    {
        _view = new UserConfirmationPopupView(document);
        InitButtonEvents();
        InitLocalization();
    }

    public Action<bool>? OnUserResponsedCallBack { get; private set; }

    public SortingLayer SortingLayer => SortingLayer.POPUPS;

    public ViewType Type => ViewType.POPUP;

    public PopupType PopupType => PopupType.MESSAGE;

    public void Open() => _view.Root.SetActive(true);

    public void Close() => _view.Root.SetActive(false);

    /// <summary>Shows the question with its captions as they read now, and keeps its callback.</summary>
    public void Open(ConfirmationModel confirmationModel)
    {
        ArgumentNullException.ThrowIfNull(confirmationModel);
        _view.SetMessage(confirmationModel.Message);
        if (_view.YesButton is { } yes)
        {
            yes.Content = confirmationModel.YesMessage.Value;
        }

        if (_view.NoButton is { } no)
        {
            no.Content = confirmationModel.NoMessage.Value;
        }

        OnUserResponsedCallBack = confirmationModel.OnPositiveUserResponseCallBack;
        Open();
    }

    public void OnUserResponseGet(bool response)
    {
        ViewsController.Return();
        OnUserResponsedCallBack?.Invoke(response);
    }

    public void InitButtonEvents()
    {
        if (_view.YesButton is { } yes)
        {
            yes.Click += (_, _) => OnUserResponseGet(true);
        }

        if (_view.NoButton is { } no)
        {
            no.Click += (_, _) => OnUserResponseGet(false);
        }

        if (_view.ReturnButton is { } close)
        {
            close.Click += (_, _) => OnUserResponseGet(false);
        }
    }

    public void InitLocalization()
    {
    }
}
