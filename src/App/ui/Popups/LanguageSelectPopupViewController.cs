/*
 * Builds the language buttons once, in the constructor, and reuses them for each opening. An
 * opener passes a callback through ViewsController.OpenLanguageSelectPopup, Open stores it and
 * shows the root, and a click hands it the button's language. Closing goes through
 * ViewsController.Return, which calls Close and updates the history.
 */
using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using Languages;
using MainScene.DataSets;
using UI;

namespace Views;

/// <summary>
/// The language choice: one button per language, made from the template "LanguageChoiceButton". A choice is
/// handed to the opener's callback first, so the language changes while the popup is still current, and the
/// popup is returned from afterwards.
/// </summary>
public class LanguageSelectPopupViewController : ILanguageSelectView, IReturnable
{
    private const string TemplateName = "LanguageChoiceButton";

    private readonly LanguageSelectPopupView _languageSelectView;
    private readonly VisualTreeAsset? _languageChoiceButtonTemplate;
    private readonly List<string> _languageChoices;

    public LanguageSelectPopupViewController(UIDocument document, UxmlTemplatesSO templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        _languageSelectView = new LanguageSelectPopupView(document);
        _languageChoices = [.. Localization.GetAllLanguages()];
        _languageChoiceButtonTemplate = templates.GetTemplate(TemplateName);
        // Needs the view, the language list and the template, so it runs after all three are
        // assigned.
        MakeChoices();
        InitButtonEvents();
        InitLocalization();
    }

    public Action<string>? OnLanguageSelected { get; private set; }

    public SortingLayer SortingLayer => SortingLayer.POPUPS;

    public ViewType Type => ViewType.POPUP;

    public PopupType PopupType => PopupType.LANGUAGE_SELECT;

    public void Open() => _languageSelectView.Root.SetActive(true);

    public void Close() => _languageSelectView.Root.SetActive(false);

    public void Open(Action<string> onLanguageSelected)
    {
        // Replaces the callback of the opening before; the buttons read this property when
        // clicked, so they need no rewiring.
        OnLanguageSelected = onLanguageSelected;
        Open();
    }

    public void InitButtonEvents()
    {
        if (_languageSelectView.ReturnButton is { } close)
        {
            close.Click += (_, _) => ViewsController.Return();
        }
    }

    /// <summary>
    /// Nothing here follows the language: the captions are the names set in MakeChoices.
    /// </summary>
    public void InitLocalization()
    {
    }

    private void MakeChoices()
    {
        if (_languageChoiceButtonTemplate is null)
        {
            // Without the template the popup still opens and closes, but offers no languages.
            Log.Error("Can't find template");
            return;
        }

        foreach (var language in _languageChoices)
        {
            var choice = _languageChoiceButtonTemplate.Instantiate();
            _languageSelectView.ChoicesContainer?.Children.Add(choice);
            if (choice.Query<Button>(null) is not { } button)
            {
                // A choice without a button stays in the container but gets no caption or click
                // handler.
                continue;
            }

            button.Content = language;
            button.Click += (_, _) =>
            {
                // Return closes whichever view is current after the callback, so a callback that
                // opened a message would see that message closed.
                OnLanguageSelected?.Invoke(language);
                ViewsController.Return();
            };
        }
    }
}
