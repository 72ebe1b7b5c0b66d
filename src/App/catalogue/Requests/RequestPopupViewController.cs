using Backend;
using Engine.Runtime;
using Engine.UI;
using Languages;
using MainScene;
using ModelManagers;
using UI;

namespace Views;

/// <summary>
/// What both request forms do alike: contact fields filled from the profile, their placeholders and check,
/// the send flow with its spinner, and the server's answer turned into a message or an error text.
/// </summary>
public abstract class RequestPopupViewController<TView> : IPopupView, IReturnable
    where TView : RequestPopupView
{
#pragma warning disable SA1401, CA1051 // the twins read the form's parts as the fields they are
    protected readonly TView _view;
    protected readonly Loader _loader;
    protected readonly string _phoneNumberPlaceholder = "+7 (___) ___-__-__";
    protected readonly string _emailPlaceholder;
#pragma warning restore SA1401, CA1051

    // Counts openings: work started in one opening doesn't reach the form once it was opened again.
    private int _opening;
    private int? _busyOpening;

    protected RequestPopupViewController(TView view)
    {
        _view = view;
        _emailPlaceholder = Config.Current.Shop.EmailPlaceholder;
        _loader = new Loader(view.Loader);
        _loader.SetActive(false);
        _view.SetActiveErrorMessage(false);
    }

    public SortingLayer SortingLayer => SortingLayer.POPUPS;

    public ViewType Type => ViewType.POPUP;

    public abstract PopupType PopupType { get; }

    /// <summary>A request or a file read of this opening is running: Send and Upload do nothing until it ends.</summary>
    protected bool IsBusy => _busyOpening == _opening;

    public void Open()
    {
        SetUpView();
        _view.Root.SetActive(true);
    }

    public void Close()
    {
        _view.Root.SetActive(false);
        _loader.SetActive(false);
    }

    public virtual void InitButtonEvents()
    {
        if (_view.ReturnButton is { } back)
        {
            back.Click += (_, _) => ViewsController.Return();
        }

        if (_view.SendButton is { } send)
        {
            send.Click += (_, _) => OnSendClicked();
        }
    }

    public abstract void InitLocalization();

    /// <summary>Starts the send flow unless one runs.</summary>
    protected abstract void OnSendClicked();

    protected virtual void SetPlaceholders()
    {
        _view.NameField?.SetPlaceholderText(Messages.Name, false);
        _view.PhoneNumberField?.SetPlaceholderText(_phoneNumberPlaceholder, false);
        _view.EmailField?.SetPlaceholderText(_emailPlaceholder, false);
    }

    /// <summary>The contact fields show the profile's values, or their placeholders where it has none.</summary>
    protected virtual void SetUpView()
    {
        _opening++;
        var profile = UserProfile.Info;
        _view.NameField?.ShowValueOrPlaceholder(profile?.Name, Messages.Name.Value);
        _view.PhoneNumberField?.ShowValueOrPlaceholder(profile?.PhoneNumber, _phoneNumberPlaceholder);
        _view.EmailField?.ShowValueOrPlaceholder(profile?.Email, _emailPlaceholder);
        _view.SetActiveErrorMessage(false);
        _loader.SetActive(false);
    }

    /// <summary>The three contact fields hold something other than nothing and their placeholders.</summary>
    protected bool ContactsFilled() =>
        _view.NameField is { } name && name.IsValid(Messages.Name)
        && Filled(_view.PhoneNumberField, _phoneNumberPlaceholder)
        && Filled(_view.EmailField, _emailPlaceholder);

    protected static string TextOf(TextField? field) => field?.Value ?? string.Empty;

    /// <summary>The error label shows <paramref name="text"/> as it reads now.</summary>
    protected void ShowError(string text)
    {
        if (_view.ErrorLabel is { } label)
        {
            label.Text = text;
        }

        _view.SetActiveErrorMessage(true);
    }

    /// <summary>
    /// Sends through <paramref name="send"/> with the spinner turning and judges the answer. The send belongs to
    /// this opening and to the user signed in now: once the form was opened again, or another user (or nobody) is
    /// signed in, its answer is only logged, and the new opening may send. A send that ends without an answer, for
    /// whatever reason (no network, a timeout, a token the identity service couldn't give, a request that couldn't
    /// be built), stops the spinner and says so in the form, which keeps its input.
    /// </summary>
    protected async Task SendRequest(Func<Task<HttpResponseMessage>> send)
    {
        ArgumentNullException.ThrowIfNull(send);
        var opening = BeginWork();
        var sender = UserProfile.CurrentUser;
        try
        {
            _view.SetActiveErrorMessage(false);
            _loader.SetActive(true);
            ShopAnswer? answer = null;
            Exception? failure = null;
            await Failures.TryAsync(
                "Sending the request",
                async () =>
                {
                    try
                    {
                        using var response = await send();
                        answer = await ShopAnswer.Judge(response);
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException or AggregateException)
                    {
                        // The transport's failures, and the identity service's (an aggregate) while the token was asked for.
                        Log.Warning($"The request couldn't be sent: {e.Message}");
                        failure = e;
                    }
                },
                e => failure = e);

            if (!IsCurrent(opening))
            {
                Log.Info($"The answer ({answer?.Verdict.ToString() ?? "none"}) is for an earlier opening of the form; it isn't shown");
                return;
            }

            _loader.SetActive(false);
            if (!UserProfile.StillSignedIn(sender, "Form request"))
            {
                return;
            }

            if (answer is null)
            {
                ShowError(failure is not null && IsNetworkFailure(failure) ? Messages.InternetError.Value : Messages.Error.Value);
                return;
            }

            Show(answer);
        }
        finally
        {
            EndWork(opening);
        }
    }

    /// <summary>Marks this opening busy; the number it returns tells its work from a later opening's.</summary>
    protected int BeginWork()
    {
        _busyOpening = _opening;
        return _opening;
    }

    protected void EndWork(int opening)
    {
        if (_busyOpening == opening)
        {
            _busyOpening = null;
        }
    }

    /// <summary>The failure, or one it wraps (a token refresh without network), is the network's.</summary>
    private static bool IsNetworkFailure(Exception e) =>
        e is HttpRequestException or OperationCanceledException || (e.InnerException is { } inner && IsNetworkFailure(inner));

    /// <summary>The form hasn't been opened again since <paramref name="opening"/>.</summary>
    protected bool IsCurrent(int opening) => opening == _opening;

    private void Show(ShopAnswer answer)
    {
        switch (answer.Verdict)
        {
            case ShopVerdict.Accepted:
                ViewsController.OpenMessage(Messages.Successfully);
                return;
            case ShopVerdict.ServerFailure:
                ViewsController.OpenMessage(Messages.ServiceUnavailable);
                return;
        }

        ShowError(answer.Mentions("The phone number entered is not valid") ? Messages.IncorrectPhoneNumber.Value
            : answer.Mentions("Enter a valid email address") ? Messages.IncorrectEmail.Value
            : answer.Text ?? Messages.Error.Value);
    }

    private static bool Filled(TextField? field, string placeholder) =>
        field is not null && field.Value.Length != 0 && !field.CompareToString(placeholder);

}
