using Avalonia.Input;
using Engine.Runtime;
using Languages;
using MainScene;
using ModelManagers;
using Models.MainModels;
using Models.Structs;
using Views;

namespace Backend;

/// <summary>
/// Refreshes the catalogue from the shop server: both product lists at once, each list that arrived handed
/// to its manager, and a message to the user when the network or the server fails. After its first cycle
/// every language change starts one too, so prices and texts follow the language.
/// </summary>
public sealed class DataUpdateManager : Component
{
    private List<WheelDisk>? _wheelDisksFromServer;
    private List<BrakeSystem>? _brakeSystemsFromServer;
    private CancellationTokenSource? _cancellationTokenSource;
    private CancellationToken _cancellationToken;
    private Task? _updateTask;
    private bool _subscribedToLanguageChangedEvent;

    /// <summary>The current or last cycle; none before the first.</summary>
    public Task? UpdateTask => _updateTask;

    /// <summary>
    /// Starts a cycle and returns at once. Ignored while a cycle runs, and for the rest of this object's
    /// life once a cycle ended with a failure.
    /// </summary>
    public void UpdateData()
    {
        // A sign-in that ends after the scene went must not start a cycle for it.
        if (Destroyed)
        {
            return;
        }

        if (_updateTask is { } task && !task.IsCompletedSuccessfully && !task.IsCanceled)
        {
            return;
        }

        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
        _cancellationToken = _cancellationTokenSource.Token;
        _updateTask = UpdateDataTask();
        SceneLifetime.Track(_updateTask);
        Failures.Forget("Data update", () => _updateTask);
    }

    /// <summary>Stops what the current cycle has not begun yet; requests already sent run to their end.</summary>
    public void CancelDataUpdate() => _cancellationTokenSource?.Cancel();

    public void ShowNoInternetMessage() => ViewsController.OpenMessage(Messages.InternetError);

    public void ShowServerConnectionError() => ViewsController.OpenMessage(Messages.ServiceUnavailable);

    protected override void OnEnable()
    {
        // On a lost connection the cycle is cancelled before the message opens; on a server failure the message comes first.
        Downloader.OnConnectionLost += CancelDataUpdate;
        Downloader.OnConnectionLost += ShowNoInternetMessage;
        Downloader.OnServerConnectionFailure += ShowServerConnectionError;
        Downloader.OnServerConnectionFailure += CancelDataUpdate;
    }

    protected override void OnDisable()
    {
        Downloader.OnConnectionLost -= CancelDataUpdate;
        Downloader.OnConnectionLost -= ShowNoInternetMessage;
        Downloader.OnServerConnectionFailure -= ShowServerConnectionError;
        Downloader.OnServerConnectionFailure -= CancelDataUpdate;
    }

    protected override void OnDestroy()
    {
        CancelDataUpdate();
        Downloader.OnConnectionLost -= CancelDataUpdate;
        Localization.OnLanguageChanged -= UpdateData;
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
    }

    /// <summary>Diagnosis aid: the key D downloads the configured debug picture (nothing when none is configured).</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.D) && Config.Current.Shop.DebugPictureUrl is { Length: > 0 } url)
        {
            // A diagnosis download that fails is reported, never thrown into the frame loop.
            Failures.Forget($"Debug picture download from {url}", () => Downloader.DownloadImage(
                new Image(url),
                picture =>
                {
                    if (picture is not null)
                    {
                        Log.Info("image downloaded. " + picture.PixelSize.Width);
                    }
                },
                invokeCallbackIfFromCache: true), LogLevel.Info);
        }
    }

    private async Task UpdateDataTask()
    {
        // Not awaited: a failing probe raises the lost connection, which cancels this cycle and tells the user.
        // The probe doesn't take the cycle's token: a server failure cancels the cycle, and a probe cancelled
        // by it would count as failed and tell the user the network was down when the server was.
        _ = Downloader.CheckInternetReachability(CancellationToken.None);
        await Task.WhenAll(UpdateWheelDisks(), UpdateBrakeSystems());

        // Lists that arrive after the scene went hand nothing over: the next scene's managers have their own cycle.
        if (Destroyed)
        {
            return;
        }

        if (_wheelDisksFromServer is { } wheelDisks)
        {
            Managers.WheelDiscsManager.UpdateData(wheelDisks);
        }

        if (_brakeSystemsFromServer is { } brakeSystems)
        {
            Managers.BrakeSystemsManager.UpdateData(brakeSystems);
        }

        // A manager destroyed while its first cycle ran is gone: it must not start answering language changes.
        if (!_subscribedToLanguageChangedEvent && !Destroyed)
        {
            Localization.OnLanguageChanged += UpdateData;
            _subscribedToLanguageChangedEvent = true;
        }
    }

    private async Task UpdateWheelDisks() => _wheelDisksFromServer = await Backend.GetWheelDisks(_cancellationToken);

    private async Task UpdateBrakeSystems() => _brakeSystemsFromServer = await Backend.GetBrakeSystems(_cancellationToken);
}
