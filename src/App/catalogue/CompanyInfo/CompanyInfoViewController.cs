/*
 * Drives the company information screen, whose carousel steps through a list of bitmaps and whose
 * buttons open configured links. The constructor builds the view, adds one dot per picture, wires
 * buttons and texts, and shows the first picture. From then on the arrows go through ShowImage,
 * which keeps the index, the dots, the picture and the arrows' enabled state in step. Opening and
 * closing just toggle the root, so the index survives.
 */
using Avalonia.Controls;
using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using Languages;
using MainScene;
using MainScene.DataSets;
using UI;

namespace Views;

/// <summary>
/// The company information screen: a picture carousel, the description and contacts, and buttons that open
/// the company's pages in the browser. It keeps its picture between openings.
/// </summary>
public sealed class CompanyInfoViewController : IView, IReturnable
{
    private readonly string _instagramURL;
    private readonly string _telegramURL;
    private readonly string _web;
    private readonly LocalizedString _info = new("AppDescriptionText");
    private readonly LocalizedString _contacts = new("Contacts");
    private readonly CompanyInfoView _view;
    /// <summary>
    /// This is the caller's list, not a copy. The dots are counted once in the constructor, so
    /// adding or removing pictures later would put the two out of step.
    /// </summary>
    private readonly List<Bitmap> _images;
    private readonly VisualTreeAsset? _dotsTemplate;
    private readonly List<Control> _imageDots = [];
    private int _currentlySelectedImage;

    public CompanyInfoViewController(UIDocument document, UxmlTemplatesSO templates, List<Bitmap> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        var links = Config.Current.Links;
        (_instagramURL, _telegramURL, _web) = (links.Instagram, links.Telegram, links.Website);
        _view = new CompanyInfoView(document);
        _images = pictures;
        _dotsTemplate = GetTemplates(templates);
        // The dots must exist before ShowImage(0) below, or the first one would not be marked as
        // selected.
        AddImageDots(_images.Count);
        InitButtonEvents();
        InitLocalization();
        ShowImage(0);
    }

    public SortingLayer SortingLayer => SortingLayer.INFO;

    public ViewType Type => ViewType.ABOUT_COMPANY;

    public void Open() => _view.Root.SetActive(true);

    public void Close() => _view.Root.SetActive(false);

    public void InitButtonEvents()
    {
        Wire(_view.ReturnButton, ViewsController.Return);
        Wire(_view.InstagramButton, () => Platform.OpenUrl(_instagramURL));
        Wire(_view.TelegramButton, () => Platform.OpenUrl(_telegramURL));
        Wire(_view.WebButton, () => Platform.OpenUrl(_web));
        Wire(_view.NextImageButton, OpenNextImage);
        Wire(_view.PrevImageButton, OpenPrevImage);
    }

    public void InitLocalization()
    {
        Action onHeader = () => SetText(_view.Header, Messages.AboutCompany.Value);
        Action onInfo = () => SetText(_view.InfoLabel, _info.Value);
        Action onContacts = () => SetText(_view.ContactsLabel, _contacts.Value);
        // The handlers are held in locals so that the unload step can remove the same delegates.
        Messages.AboutCompany.OnValueUpdated += onHeader;
        _info.OnValueUpdated += onInfo;
        _contacts.OnValueUpdated += onContacts;
        SceneLifetime.WhenUnloaded(() =>
        {
            Messages.AboutCompany.OnValueUpdated -= onHeader;
            _info.OnValueUpdated -= onInfo;
            _contacts.OnValueUpdated -= onContacts;
            // _info and _contacts are created by this controller and so disposed here, while
            // Messages.AboutCompany is shared and is just unsubscribed from.
            _info.Dispose();
            _contacts.Dispose();
        });
        // The events report later updates, so the first texts are set by hand.
        onHeader();
        onInfo();
        onContacts();
    }

    private static void Wire(Button? button, Action action)
    {
        if (button is not null)
        {
            button.Click += (_, _) => action();
        }
    }

    private static void SetText(TextBlock? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static VisualTreeAsset? GetTemplates(UxmlTemplatesSO templates) => ImageDots.GetTemplate(templates);

    private void AddImageDots(int count) => ImageDots.Add(_view.DotsContainer, _dotsTemplate, count, _imageDots);

    private void OpenNextImage() => ShowImage(_currentlySelectedImage + 1);

    private void OpenPrevImage() => ShowImage(_currentlySelectedImage - 1);

    /// <summary>
    /// Ignores an index outside the list, so an empty list shows nothing even for index 0. With
    /// three pictures, a step from 2 to 3 fails the 3 &gt; 2 check and changes nothing.
    /// </summary>
    private void ShowImage(int index)
    {
        if (index < 0 || index > _images.Count - 1)
        {
            return;
        }

        // Clears the old dot while _currentlySelectedImage still holds its index; after the
        // assignment below it would be lost.
        ImageDots.SetSelected(_imageDots, _currentlySelectedImage, false);
        _currentlySelectedImage = index;
        ImageDots.SetSelected(_imageDots, index, true);
        _view.Image?.SetBackgroundImage(_images[index]);
        MangeImageButtonsEnableState();
    }

    /// <summary>
    /// Disables the arrow that has nowhere to go. With three pictures, index 0 disables Previous
    /// and index 2 disables Next, as 2 + 1 equals the count; a single picture disables both.
    /// </summary>
    private void MangeImageButtonsEnableState()
    {
        if (_view.PrevImageButton is { } previous)
        {
            previous.IsEnabled = _currentlySelectedImage != 0;
        }

        if (_view.NextImageButton is { } next)
        {
            next.IsEnabled = _images.Count != _currentlySelectedImage + 1;
        }
    }
}
