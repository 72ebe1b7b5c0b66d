/*
 * Collects a personal-design request and sends it with one attached file. UploadFile opens the
 * system picker, OnFilePicked reads the chosen file in the background and stores its bytes, type
 * and name, and SendPersonalDesign passes them on with the contact fields through the base class's
 * SendRequest. The base class's busy state keeps reading and sending from overlapping. A read
 * belongs to the opening of the form it began in, and its result is dropped when IsCurrent no
 * longer accepts that opening.
 */
using Engine.Runtime;
using Engine.Services.Files;
using Engine.UI;
using Languages;
using UI;

namespace Views;

/// <summary>The personal-design request: the contact fields, a comment and one attached file.</summary>
public sealed class PersonalDesignPopupViewController : RequestPopupViewController<PersonalDesignPopupView>
{
    /// <summary>A file of this many bytes or more is refused.</summary>
    public const long MAX_FILE_SIZE = 15728640;

    private const string OctetStream = "application/octet-stream";

    private readonly LocalizedString _commentPlaceholder = new("Comments");
    private readonly LocalizedString _uploadFile = new("Upload a file");
    private readonly LocalizedString _send = new("Send");
    private readonly string[] _allowedFileFormats = ["image/png", "image/jpeg", "application/pdf"];
    /// <summary>
    /// Keys ignore case, so "photo.JPG" gives "image/jpeg". The type comes from the extension
    /// alone, not from the file's content.
    /// </summary>
    private readonly Dictionary<string, string> _fileFormatMapping = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".pdf"] = "application/pdf",
        [".jpeg"] = "image/jpeg",
        [".jpg"] = "image/jpeg",
    };

    /// <summary>
    /// Null means no file is held, which blocks sending and keeps the upload prompt on the button.
    /// The format and name below count only while this is set.
    /// </summary>
    private byte[]? _file;
    private string _fileFormat = OctetStream;
    private string _fileName = string.Empty;

    public PersonalDesignPopupViewController(UIDocument document)
        : base(new PersonalDesignPopupView(document))
    {
        SetPlaceholders();
        InitButtonEvents();
        InitLocalization();
    }

    public override PopupType PopupType => PopupType.PERSONAL_DESIGN;

    public override void InitButtonEvents()
    {
        base.InitButtonEvents();
        if (_view.UploadButton is { } upload)
        {
            upload.Click += (_, _) => UploadFile();
        }
    }

    public override void InitLocalization()
    {
        // The delegates are kept in variables so that the unload handler removes the same
        // instances it added.
        Action onSendUpdated = SetSendCaption;
        Action onUploadUpdated = SetUploadCaption;
        _send.OnValueUpdated += onSendUpdated;
        _uploadFile.OnValueUpdated += onUploadUpdated;
        SceneLifetime.WhenUnloaded(() =>
        {
            _send.OnValueUpdated -= onSendUpdated;
            _uploadFile.OnValueUpdated -= onUploadUpdated;
            foreach (var text in new[] { _commentPlaceholder, _uploadFile, _send })
            {
                text.Dispose();
            }
        });
        // The events report only later changes, so the first captions are set by hand.
        SetSendCaption();
        SetUploadCaption();
    }

    protected override void SetPlaceholders()
    {
        base.SetPlaceholders();
        _view.CommentField?.SetPlaceholderText(_commentPlaceholder, false);
    }

    // The comment keeps the user's last text; the file is chosen anew at every opening.
    protected override void SetUpView()
    {
        // Clearing the bytes is enough: the old format and name are read only after _file has
        // passed its null check.
        _file = null;
        ShowUploadLabel(_uploadFile.Value);
        base.SetUpView();
    }

    protected override void OnSendClicked()
    {
        // A second click during a running request or file read does nothing.
        if (!IsBusy)
        {
            Failures.Forget("Personal design request", SendPersonalDesign);
        }
    }

    private Task SendPersonalDesign()
    {
        // The contact fields and the file are required; the comment may stay empty.
        if (!AllDataFilledCorrectly() || _file is not { } file)
        {
            ShowError(Messages.PleaseFillAllFields.Value);
            return Task.CompletedTask;
        }

        var name = TextOf(_view.NameField);
        var phoneNumber = TextOf(_view.PhoneNumberField);
        var email = TextOf(_view.EmailField);
        // An untouched field holds its prompt as its value and is marked by the placeholder class,
        // so the prompt is sent as an empty comment.
        var comment = _view.CommentField is { } field && !field.Classes.Contains(ElementExtensions.PLACEHOLDER_CLASS_NAME) ? field.Value : string.Empty;
        // Copied to locals like the fields above, so the request keeps the values of the moment of
        // sending whatever the form holds later.
        var (format, fileName) = (_fileFormat, _fileName);
        return SendRequest(() => Backend.Backend.SendPersonalDesign(name, email, phoneNumber, comment, file, format, fileName));
    }

    private bool AllDataFilledCorrectly() => ContactsFilled() && _file is not null;

    private void UploadFile()
    {
        Log.Info("Uploading file");
        if (IsBusy)
        {
            return;
        }

        var picker = FilePicker.Current;
        if (picker.IsBusy)
        {
            Log.Info("File picker is busy");
            return;
        }

        // The chosen path arrives through the callback; the returned permission is only logged.
        var permission = picker.PickFile(path => _ = OnFilePicked(path), _allowedFileFormats);
        Log.Info("Permission result: " + permission);
    }

    private async Task OnFilePicked(string? path)
    {
        // A null path means the user cancelled, and a file chosen earlier stays attached.
        if (path is null)
        {
            Log.Info("Operation cancelled");
            return;
        }

        Log.Info("Picked file: " + path);
        // An extension missing from the map, or none at all, falls back to the generic binary
        // type.
        var format = _fileFormatMapping.TryGetValue(Path.GetExtension(path), out var mapped) ? mapped : OctetStream;
        var name = Path.GetFileName(path);
        Log.Info("file format: " + format);
        Log.Info("file name: " + name);
        // Checked again because the form may have become busy while the picker was open.
        if (IsBusy)
        {
            return;
        }

        // Marks the form busy and gives the number that ties this read to the current opening.
        var opening = BeginWork();
        byte[]? bytes;
        try
        {
            // Off the main thread: even a bounded read of a slow disk must not stop the window.
            bytes = await Task.Run(() => ReadFileToByteArray(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"File refused: {name} couldn't be read: {e.Message}");
            // A failed read changes none of the three file fields, so an earlier file stays
            // attached.
            ShowErrorFor(opening, Messages.Error.Value);
            return;
        }
        finally
        {
            // Runs on success and on failure alike; otherwise the form would stay busy and refuse
            // further uploads and sending.
            EndWork(opening);
        }

        // Null is the size refusal: 15728640 bytes (15 × 1024 × 1024) is refused, one byte less is
        // accepted.
        if (bytes is null)
        {
            Log.Info($"File refused: {name} holds {MAX_FILE_SIZE} bytes or more");
            ShowErrorFor(opening, Messages.MaxFileSize.Value);
            return;
        }

        // A file read for an earlier opening must not attach itself to a form that has since
        // started anew.
        if (!IsCurrent(opening))
        {
            return;
        }

        Log.Info($"File accepted: {name}, {bytes.Length} bytes");
        // Removes the message left by an earlier refusal, now that a file has been accepted.
        _view.SetActiveErrorMessage(false);
        (_file, _fileFormat, _fileName) = (bytes, format, name);
        ShowUploadLabel(name);
    }

    /// <summary>The file's bytes, or none when it holds <see cref="MAX_FILE_SIZE"/> bytes or more.</summary>
    private static byte[]? ReadFileToByteArray(string path) => LocalFile.ReadShorterThan(path, MAX_FILE_SIZE);

    private void ShowErrorFor(int opening, string text)
    {
        if (IsCurrent(opening))
        {
            ShowError(text);
        }
    }

    private void ShowUploadLabel(string text)
    {
        if (_view.UploadLabel is { } label)
        {
            label.Text = text;
        }
    }

    private void SetSendCaption()
    {
        if (_view.SendButton is { } send)
        {
            send.Content = _send.Value;
        }
    }

    // The first label shows the file's name once one is held.
    private void SetUploadCaption()
    {
        if (_file is null)
        {
            ShowUploadLabel(_uploadFile.Value);
        }
    }
}
