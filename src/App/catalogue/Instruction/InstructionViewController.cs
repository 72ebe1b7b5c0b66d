/*
 * Walks the user through the guide's pages, each a picture and a text with its own dot. Opening
 * starts at page 0, Next moves forward through ShowImage, and a step beyond the end hands over to
 * the navigator. Closing writes the settings key that marks the guide as seen. A language change
 * rewrites the current page's text and the Next caption without moving the page.
 */
using Avalonia.Controls;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using Languages;
using MainScene.DataSets;
using Models;
using UI;

namespace Views;

/// <summary>
/// The first-run guide: its pages one after another with Next; a step past the last page returns through the
/// navigator, and every close records that the guide was seen.
/// </summary>
public sealed class InstructionViewController : IView
{
    /// <summary>The settings key whose presence says the guide was closed once.</summary>
    public const string INSTRUCTION_KEY = "Instruction";

    private readonly LocalizedString _next = new("Next");
    private readonly InstructionView _view;
    private readonly List<InstructionItem> _instructionItems;
    private readonly VisualTreeAsset? _dotsTemplate;
    private readonly List<Control> _imageDots = [];
    /// <summary>
    /// Stays on the last page after the guide has been stepped through, until Open starts again
    /// from 0.
    /// </summary>
    private int _currentlySelectedImage;

    public InstructionViewController(UIDocument document, List<InstructionItem> pages, UxmlTemplatesSO templates)
    {
        ArgumentNullException.ThrowIfNull(pages);
        _view = new InstructionView(document);
        _instructionItems = pages;
        _dotsTemplate = GetTemplates(templates);
        InitButtonEvents();
        InitLocalization();
        AddImageDots(_instructionItems.Count);
    }

    public SortingLayer SortingLayer => SortingLayer.INSTRUCTION;

    public ViewType Type => ViewType.INSTRUCTION;

    /// <summary>The guide has pages to show; the start-up doesn't open one without.</summary>
    public bool HasPages => _instructionItems.Count > 0;

    public void Open()
    {
        _view.Root.SetActive(true);
        // Restarts from the first page at each opening. With no pages, index 0 already counts as
        // past the end and the navigator is asked to return at once.
        ShowImage(0);
    }

    public void Close()
    {
        _view.Root.SetActive(false);
        // Written however the guide was left, so closing it on the first page counts as seen too.
        SettingsStore.SetString(INSTRUCTION_KEY, "Viewed");
    }

    public void InitButtonEvents()
    {
        if (_view.NextButton is { } next)
        {
            next.Click += (_, _) => OpenNextImage();
        }
    }

    public void InitLocalization()
    {
        Localization.LanguageChangeHandler onLanguageChanged = ShowCurrentText;
        Action onNextUpdated = SetNextCaption;
        Localization.OnLanguageChanged += onLanguageChanged;
        _next.OnValueUpdated += onNextUpdated;
        SceneLifetime.WhenUnloaded(() =>
        {
            Localization.OnLanguageChanged -= onLanguageChanged;
            _next.OnValueUpdated -= onNextUpdated;
            _next.Dispose();
        });
        // Sets the first caption by hand, because the event reports later updates. The page text
        // needs no such call, as Open sets it.
        SetNextCaption();
    }

    private static VisualTreeAsset? GetTemplates(UxmlTemplatesSO templates) => ImageDots.GetTemplate(templates);

    private void AddImageDots(int count) => ImageDots.Add(_view.DotsContainer, _dotsTemplate, count, _imageDots);

    private void OpenNextImage() => ShowImage(_currentlySelectedImage + 1);

    /// <summary>
    /// Moves to a page or leaves the guide. With three pages, Next on index 2 asks for 3, which
    /// reaches the count and returns.
    /// </summary>
    private void ShowImage(int index)
    {
        if (index < 0)
        {
            return;
        }

        // Done before the end check so that leaving the guide also clears the last dot; otherwise
        // it would still be marked beside the first one at the next opening.
        ImageDots.SetSelected(_imageDots, _currentlySelectedImage, false);
        if (index >= _instructionItems.Count)
        {
            ViewsController.Return();
            return;
        }

        _currentlySelectedImage = index;
        ImageDots.SetSelected(_imageDots, index, true);
        _view.Image?.SetBackgroundImage(_instructionItems[index].Image);
        _view.SetInstructionText(_instructionItems[index].Text);
    }

    private void ShowCurrentText()
    {
        // Guards the empty guide, where the index is 0 and the count is 0 as well.
        if (_currentlySelectedImage < _instructionItems.Count)
        {
            _view.SetInstructionText(_instructionItems[_currentlySelectedImage].Text);
        }
    }

    private void SetNextCaption()
    {
        if (_view.NextButton is { } next)
        {
            next.Content = _next.Value;
        }
    }
}
