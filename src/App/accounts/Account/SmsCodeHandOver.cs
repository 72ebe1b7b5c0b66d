using Authentication;
using Engine.Runtime;
using Languages;

namespace Views;

/// <summary>
/// The account screen's SMS code flows: the code popup in code mode, and the codes typed into it handed to the
/// flow that waits for them, the re-authentication's or the phone change's.
/// </summary>
internal sealed class SmsCodeHandOver
{
    private readonly AccountCodePopupViewController _accountCodeController;
    private readonly LocalizedString _codeSentTemplate = new("CodeSent _template_");
    private TaskCompletionSource<string> _promiseCode = NewCodeRequest();
    private int _codeFlows;
    private string? _phoneNumber;

    public SmsCodeHandOver(AccountCodePopupViewController accountCodeController)
    {
        _accountCodeController = accountCodeController;
        SceneLifetime.WhenUnloaded(_codeSentTemplate.Dispose);
    }

    /// <summary>
    /// A fresh code request, the popup in code mode with the code-sent text, and the SMS flow for the number. Only
    /// the newest flow takes the codes typed into the popup: one started earlier and left behind waits on a request
    /// of its own that nothing answers, so it never tries, and fails on, a code sent for another flow.
    /// </summary>
    public SignUpByPhoneNumberFlow AskForCode(string phoneNumber)
    {
        _phoneNumber = phoneNumber;
        var flow = ++_codeFlows;
        _promiseCode = NewCodeRequest();
        _accountCodeController.Open(true);
        _accountCodeController.SetMessage(_codeSentTemplate.Format(_phoneNumber));
        _accountCodeController.OnCodeEntered = CheckCode;
        Task<string> NextCode() => flow == _codeFlows ? _promiseCode.Task : NewCodeRequest().Task;
        return new SignUpByPhoneNumberFlow(_phoneNumber, NextCode, failure => OnCodeError(failure, NextCode));
    }

    private static TaskCompletionSource<string> NewCodeRequest() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Hands the entered code to the waiting flow; the next hand-over goes to a fresh request.</summary>
    private void CheckCode(string code)
    {
        var request = _promiseCode;
        _promiseCode = NewCodeRequest();
        request.TrySetResult(code);
        _accountCodeController.Loader.SetActive(false);
    }

    private async Task<string> OnCodeError(Exception failure, Func<Task<string>> nextCode)
    {
        Log.Failure("Checking the SMS code", failure);
        Messages.ProcessFirebaseError(failure.InnerException?.Message ?? failure.Message);
        _accountCodeController.Loader.SetActive(false);
        return await nextCode();
    }
}
