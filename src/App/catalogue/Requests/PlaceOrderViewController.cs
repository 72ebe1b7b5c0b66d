/*
 * Carries an order from opening the form to the server's answer. Open(Model) stores the product
 * before the base class fills the contact fields; Send leads to SendOrder, which checks the input
 * and leaves the spinner and answer to the base SendRequest.
 */
using Engine.Runtime;
using Engine.UI;
using Languages;
using Models.MainModels;

namespace Views;

/// <summary>The order request for one product: the contact fields and Send.</summary>
public sealed class PlaceOrderViewController : RequestPopupViewController<PlaceOrderView>, IPlaceOrderPopupView
{
    private Model? _modelToPurchase;

    public PlaceOrderViewController(UIDocument document)
        : base(new PlaceOrderView(document))
    {
        SetPlaceholders();
        InitButtonEvents();
        InitLocalization();
    }

    public override PopupType PopupType => PopupType.PLACE_ORDER;

    public void Open(Model model)
    {
        _modelToPurchase = model;
        Open();
    }

    public override void InitLocalization()
    {
        Action onSendUpdated = SetSendCaption;
        Messages.Send.OnValueUpdated += onSendUpdated;
        // Without this the message's event would keep calling this controller, and hold it in
        // memory, after the scene unloads.
        SceneLifetime.WhenUnloaded(() => Messages.Send.OnValueUpdated -= onSendUpdated);
        SetSendCaption();
    }

    protected override void OnSendClicked()
    {
        if (!IsBusy)
        {
            Failures.Forget("Order request", SendOrder);
        }
    }

    private Task SendOrder()
    {
        var name = TextOf(_view.NameField);
        var phoneNumber = TextOf(_view.PhoneNumberField);
        var email = TextOf(_view.EmailField);
        Log.Info($"Send order. Values: {name}  {phoneNumber}  {email}");
        // A phone number still reading +7 (___) ___-__-__ equals its placeholder, so it counts as
        // unfilled and nothing is sent.
        if (!AllDataFilledCorrectly() || _modelToPurchase is not { } model)
        {
            ShowError(Messages.PleaseFillAllFields.Value);
            return Task.CompletedTask;
        }

        // Email goes before phone number; both are strings, so a swap would still compile.
        return SendRequest(() => Backend.Backend.PlaceOrder(name, email, phoneNumber, model));
    }

    private bool AllDataFilledCorrectly() => ContactsFilled();

    private void SetSendCaption()
    {
        if (_view.SendButton is { } send)
        {
            send.Content = Messages.Send.Value;
        }
    }
}
