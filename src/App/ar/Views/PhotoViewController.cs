using System.Globalization;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using Engine.Tweening;
using Engine.UI;
using Languages;
using Tools;
using UI;

namespace Views;

/// <summary>
/// Takes a photo of the AR view without the interface: hides it, flashes the shutter, captures the 3D view at
/// the end of that frame, hands the picture to the gallery, then brings the interface back with a message.
/// </summary>
public class PhotoViewController
{
    public const string ALBUM_NAME = "KorvaltAR";

    private static readonly TimeSpan FadeCheckInterval = TimeSpan.FromMilliseconds(100);

    private readonly PhotoView _photoView;
    private readonly float _shutterAnimationDuration = 0.3f;
    private readonly LocalizedString _photoSaved = new("Photo saved");
    private readonly LocalizedString _photoSaveFailed = new("Failed to save photo");
    private readonly int _photoLabelLifetime = 2;
    private readonly float _photoLabelAnimationDuration = 0.5f;
    private Texture2D? _screenshotTexture;
    private bool _isTakingScreenshot;
    private Task? _photoLabelAnimationTask;
    /// <summary>
    /// Source for the current message's fade; it is replaced after a newer message cancels it,
    /// since a cancelled source can't be used again.
    /// </summary>
    private CancellationTokenSource _tokenSource = new();
    private CancellationToken _cancellationToken;

    public PhotoViewController(UIDocument document)
    {
        _photoView = new PhotoView(document);
        _cancellationToken = _tokenSource.Token;
        if (_photoView.PhotoLabel is { } label)
        {
            // Fades change only the opacity, so the label stays active from here on and is
            // invisible by its opacity of 0.
            label.SetActive(true);
            label.SetInlineOpacity(0);
        }

        SceneLifetime.WhenUnloaded(() =>
        {
            // The field is read when the scene unloads, so this cancels the source in use then,
            // which may not be the one made at construction.
            _tokenSource.Cancel();
            _screenshotTexture?.Dispose();
            _screenshotTexture = null;
        });
    }

    public PhotoView View => _photoView;

    public bool IsTakingScreenshot => _isTakingScreenshot;

    /// <summary>The running fade of the message, none before the first.</summary>
    public Task? PhotoLabelAnimationTask => _photoLabelAnimationTask;

    /// <summary>"Photo", hour, minute, second, day, month, year apart by "x", no leading zeros, ".png".</summary>
    public static string PhotoFileName(DateTimeOffset localTime) =>
        string.Create(CultureInfo.InvariantCulture, $"Photo{localTime.Hour}x{localTime.Minute}x{localTime.Second}x{localTime.Day}x{localTime.Month}x{localTime.Year}.png");

    public void TakeAndSavePhoto()
    {
        if (_isTakingScreenshot)
        {
            return;
        }

        // Set before the shutter starts, so a second press during the flash is ignored;
        // TakeScreenshot or a failed RequestCapture clears it.
        _isTakingScreenshot = true;
        PlayShutter();
    }

    public void ProcessPhotoSavedCallback(bool success, string? path)
    {
        if (success)
        {
            _photoView.SetPhotoMessage(_photoSaved.Value);
            Log.Info("Photo path " + path);
        }
        else
        {
            _photoView.SetPhotoMessage(_photoSaveFailed.Value);
            Log.Error("Photo save failed");
        }

        _photoView.UIRoot.SetActive(true);
        _photoView.Shutter.SetActive(false);
        // Only a message still on its way needs the cancel. The older task holds its own copy of
        // the token and sees the cancel; the newer one gets a token from a fresh source.
        if (_photoLabelAnimationTask is { IsCompleted: false })
        {
            _tokenSource.Cancel();
            _tokenSource.Dispose();
            _tokenSource = new CancellationTokenSource();
            _cancellationToken = _tokenSource.Token;
        }

        _photoLabelAnimationTask = HidePhotoMessageAfter(_photoLabelLifetime, _cancellationToken);
    }

    /// <summary>Fades the message in, holds it, fades it out; a cancel ends it within one check, leaving the label to the newer message.</summary>
    public async Task HidePhotoMessageAfter(int seconds, CancellationToken token)
    {
        if (_photoView.PhotoLabel is not { } label)
        {
            return;
        }

        // A token cancelled beforehand, as after the unload, leaves the message invisible.
        if (token.IsCancellationRequested)
        {
            label.SetInlineOpacity(0);
            return;
        }

        label.SetInlineOpacity(0);
        if (!await Fade(label, 1, token))
        {
            return;
        }

        try
        {
            await FrameWait.Next(TimeSpan.FromSeconds(seconds), token);
        }
        catch (OperationCanceledException)
        {
            // A newer message owns the label now.
            return;
        }

        label.SetInlineOpacity(1);
        await Fade(label, 0, token);
    }

    /// <summary>
    /// Returns true when the tween ran out and false when a cancel was seen; the token is looked at
    /// about every 100 ms while the tween is active.
    /// </summary>
    private async Task<bool> Fade(Avalonia.Controls.Control label, float target, CancellationToken token)
    {
        var tween = AnimateUI.AnimateOpacity(label, target, _photoLabelAnimationDuration, Ease.Linear);
        while (tween.IsActive())
        {
            // The exception is swallowed so that a cancel during the wait reaches the check below,
            // which hides the label and kills the tween.
            try
            {
                await FrameWait.Next(FadeCheckInterval, token);
            }
            catch (OperationCanceledException)
            {
            }

            if (token.IsCancellationRequested)
            {
                label.SetInlineOpacity(0);
                tween.Kill();
                return false;
            }
        }

        return true;
    }

    private void PlayShutter()
    {
        _photoView.UIRoot.SetActive(false);
        if (_photoView.Shutter is not { } shutter)
        {
            RequestCapture();
            return;
        }

        shutter.SetInlineOpacity(0);
        shutter.SetActive(true);
        AnimateUI.AnimateOpacity(shutter, 1, _shutterAnimationDuration, Ease.Flash).OnComplete(() =>
        {
            // The capture runs only at the end of the frame, so hiding the shutter right after
            // this call still comes before it.
            RequestCapture();
            shutter.SetActive(false);
        });
    }

    private void RequestCapture()
    {
        if (CoroutineHandler.Instance is not { Destroyed: false })
        {
            // Nothing would ever run the capture; the interface must not stay hidden waiting for it.
            Log.Error("No CoroutineHandler in the scene to wait for the end of the frame");
            // TakeScreenshot won't run in this case, so its finally block can't clear the flag.
            _isTakingScreenshot = false;
            ProcessPhotoSavedCallback(false, null);
            return;
        }

        CoroutineHandler.WaitForEndOfFrame(TakeScreenshot);
    }

    private void TakeScreenshot()
    {
        try
        {
            // The interface waits hidden for the saved callback: a photo that can't be taken must still answer it.
            if (!Failures.Try("Taking the photo", SaveScreenshot))
            {
                ProcessPhotoSavedCallback(false, null);
            }
        }
        finally
        {
            _isTakingScreenshot = false;
        }
    }

    private void SaveScreenshot()
    {
        var picture = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24, mipChain: false);
        picture.ReadPixels(new RectInt(0, 0, Screen.Width, Screen.Height), 0, 0);
        picture.Apply();
        _screenshotTexture?.Dispose();
        _screenshotTexture = picture;
        var fileName = PhotoFileName(Clock.Provider.GetLocalNow());
        GallerySaver.SaveImageToGallery(picture, ALBUM_NAME, fileName, ProcessPhotoSavedCallback);
    }
}
