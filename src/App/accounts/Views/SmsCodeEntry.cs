using Authentication;
using Engine.Runtime;
using Engine.Services.Identity;
using Languages;
using Tools;
using UI;

namespace Views;

/// <summary>
/// The phone form of the login and registration screens: the number check, the resend countdown and the code
/// requests. Every send has a request of its own, so a code typed after a resend reaches only the newest flow
/// and never an earlier one that still waits; a Continue answers the current request once, and a retry after
/// a failure waits for a Continue made after the failure was shown.
/// </summary>
internal sealed class SmsCodeEntry
{
    private readonly EnterPhoneNumberView _enterPhoneNumberView;
    private readonly EnterCodeView _enterCodeView;
    private readonly bool _retryEveryFailure;
    private readonly int _resendCodeTimeoutSec;
    private TaskCompletionSource<string> _promiseCode = NewRequest();
    private int _sends;
    private bool _sending;
    private Task? _countdownTask;
    private CancellationTokenSource? _tokenSource;

    /// <param name="retryEveryFailure">
    /// True: every failed attempt asks for a new code; false: only the identity service's refusals do, and any
    /// other failure ends the flow.
    /// </param>
    public SmsCodeEntry(EnterPhoneNumberView enterPhoneNumberView, EnterCodeView enterCodeView, bool retryEveryFailure, int resendCodeTimeoutSec)
    {
        _enterPhoneNumberView = enterPhoneNumberView;
        _enterCodeView = enterCodeView;
        _retryEveryFailure = retryEveryFailure;
        _resendCodeTimeoutSec = resendCodeTimeoutSec;
    }

    /// <summary>The number of the last code request, as typed.</summary>
    public string? PhoneNumber { get; private set; }

    /// <summary>The running or last resend countdown.</summary>
    public Task? CountdownTask => _countdownTask;

    public void ShowEnterPhoneNumber()
    {
        _enterPhoneNumberView.SetActive(true);
        _enterCodeView.SetActive(false);
    }

    public void ShowCheckCode()
    {
        _enterPhoneNumberView.SetActive(false);
        _enterCodeView.SetActive(true);
    }

    /// <summary>
    /// Sends a code to the typed number and signs in with the codes the user hands over: true once signed in.
    /// Does nothing until an earlier send was reported sent or has ended.
    /// </summary>
    public async Task<bool> Send()
    {
        if (_sending)
        {
            return false;
        }

        var phoneNumber = _enterPhoneNumberView.EnterPhoneField?.Value ?? string.Empty;
        if (!ValidateStringTools.IsPhoneNumber(phoneNumber))
        {
            ViewsController.OpenMessage(Messages.IncorrectPhoneNumber);
            return false;
        }

        if (_countdownTask is { IsCompleted: false })
        {
            _tokenSource?.Cancel();
        }

        _tokenSource = new CancellationTokenSource();
        _countdownTask = ResendCodeCountdown(_tokenSource.Token);
        PhoneNumber = phoneNumber;
        ScreenTexts.SetLabel(_enterCodeView.CodeSentLabel, _enterCodeView.CodeSentTemplate.Format(phoneNumber));
        ShowCheckCode();

        var send = ++_sends;
        _sending = true;
        try
        {
            return await AuthenticationHandler.SignUp(MakeFlow(send, phoneNumber));
        }
        finally
        {
            if (send == _sends)
            {
                _sending = false;
            }
        }
    }

    /// <summary>Hands the typed code to the current request; nothing when that request was answered already.</summary>
    public void CheckCode()
    {
        if (!_promiseCode.Task.IsCompleted)
        {
            _promiseCode.TrySetResult(_enterCodeView.CodeInputField?.Value ?? string.Empty);
        }
    }

    private static TaskCompletionSource<string> NewRequest() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private SignUpByPhoneNumberFlow MakeFlow(int send, string phoneNumber)
    {
        var request = _promiseCode = NewRequest();
        return new SignUpByPhoneNumberFlow(
            phoneNumber,
            () =>
            {
                if (send == _sends)
                {
                    _sending = false;
                }

                return request.Task;
            },
            failure =>
            {
                if (!_retryEveryFailure && !(failure is AggregateException { InnerException: IdentityException }))
                {
                    return Task.FromException<string>(failure);
                }

                request = NewRequest();
                if (send == _sends)
                {
                    _promiseCode = request;
                }

                Log.Failure("Signing in with the SMS code", failure);
                Messages.ProcessFirebaseError(failure.Message);
                return request.Task;
            });
    }

    private async Task ResendCodeCountdown(CancellationToken cancellationToken)
    {
        _enterCodeView.ResendCodeButton.SetActive(false);
        _enterCodeView.CountdownLabel.SetActive(true);
        for (var n = _resendCodeTimeoutSec; n > 0;)
        {
            ScreenTexts.SetLabel(_enterCodeView.CountdownLabel, _enterCodeView.ResendCodeInTemplate.Format(n));
            n--;
            if (cancellationToken.IsCancellationRequested)
            {
                break;
            }

            try
            {
                await Clock.Delay(1000, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                // A newer countdown owns the elements now.
                return;
            }
        }

        _enterCodeView.CountdownLabel.SetActive(false);
        _enterCodeView.ResendCodeButton.SetActive(true);
    }
}
