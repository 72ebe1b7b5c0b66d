/*
 * Tests the real popups of the main scene from opening to dismissal: answers, language choice,
 * texts that follow the language, error messages and the busy panel. Each test creates a
 * PopupScene, opens a popup through ViewsController or Messages, acts by click, Back key or
 * language change, and reads the controls or the history. The scene starts with the login screen
 * as its one history entry, so a history of LOGIN alone means that each popup has been left. One
 * test builds its own document and navigator set-up to cover a missing template.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Avalonia.Interactivity;
using Engine.UI;
using KorvaltAR.Documents;
using KorvaltAR.Tests.Support;
using Languages;
using MainScene.DataSets;
using MainScene.Initializers;
using Models;
using Views;

namespace KorvaltAR.Tests.Popups;

public sealed class PopupTests
{
    [AvaloniaTheory]
    [InlineData("YesButton", true)]
    [InlineData("NoButton", false)]
    [InlineData("ReturnButton", false)]
    public void A_yes_no_answer_first_returns_from_the_popup_then_reaches_the_callback(string button, bool expected)
    {
        using var scene = new PopupScene();
        // The popup's visibility is stored at the moment of the callback. Reading it after the
        // click could not show which came first.
        var answers = new List<(bool Answer, bool PopupStillShown)>();
        var popup = scene.Element<Control>("ConfirmationPopup", "ConfirmationPopup");
        ViewsController.Open(new ConfirmationModel(Messages.PleaseMakeChangesToContinue)
        {
            OnPositiveUserResponseCallBack = answer => answers.Add((answer, popup.IsVisible)),
        });
        scene.Settle();
        Assert.Equal("Please make changes to continue.", scene.Element<TextBlock>("ConfirmationPopup", "Message").Text);
        // The model was given no button texts, so this is the default label.
        Assert.Equal("Yes", scene.Element<Button>("ConfirmationPopup", "YesButton").Content);

        scene.Click(scene.Element<Button>("ConfirmationPopup", button));

        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal([(expected, false)], answers);
        Assert.Equal([ViewType.LOGIN], ViewsController.History.Select(e => e.View.Type));
    }

    [AvaloniaFact]
    public void The_back_key_dismisses_the_yes_no_popup_without_an_answer()
    {
        using var scene = new PopupScene();
        var answers = new List<bool>();
        ViewsController.Open(new ConfirmationModel("Leave the form?") { OnPositiveUserResponseCallBack = answers.Add });
        scene.Settle();
        var popup = scene.Element<Control>("ConfirmationPopup", "ConfirmationPopup");
        Assert.True(PopupScene.Shown(popup));

        scene.PressBack();

        Assert.False(popup.IsVisible);
        // Back gives no answer at all, unlike the No and Return buttons, which both report false.
        Assert.Empty(answers);
    }

    [AvaloniaFact]
    public void A_language_choice_changes_the_language_while_the_popup_is_current_then_returns_from_it()
    {
        using var scene = new PopupScene();
        // A message is opened first so that the language popup has to replace it. The history
        // check at the end shows that neither popup is left behind.
        ViewsController.OpenMessage(Messages.Successfully);
        var language = scene.Element<Control>("LanguageSelectPopup", "LanguageSelectPopup");
        var seenAtChoice = new List<(string Name, bool LanguagePopupCurrent)>();
        ViewsController.OpenLanguageSelectPopup(name =>
        {
            // Recorded before the language changes, so it shows whether the popup was still
            // current when the choice arrived.
            seenAtChoice.Add((name, ViewsController.CurrentlyOpened is ILanguageSelectView));
            Localization.ChangeLanguage(Localization.GetLanguageFromString(name));
        });
        scene.Settle();
        // Each child of the container holds one button. They are collected in display order, which
        // makes index 3 the Chinese choice clicked below.
        var choices = scene.Element<Panel>("LanguageSelectPopup", "LanguagesContainer").Children
            .Select(c => global::UI.ElementExtensions.Query<Button>(c, null)!).ToList();
        Assert.Equal(["English", "Русский", "Français", "中國人"], choices.Select(c => c.Content));

        scene.Click(choices[3]);

        Assert.Equal([("中國人", true)], seenAtChoice);
        Assert.Equal(Localization.Language.CH, Localization.CurrentLanguage);
        Assert.False(language.IsVisible);
        Assert.Equal([ViewType.LOGIN], ViewsController.History.Select(e => e.View.Type));
    }

    [AvaloniaFact]
    public void An_open_message_follows_the_language_and_a_plain_text_stays_as_it_is()
    {
        using var scene = new PopupScene();
        var text = scene.Element<TextBlock>("MessagePopup", "Message");
        var ok = scene.Element<Button>("MessagePopup", "OkButton");

        ViewsController.Open(ErrorType.INTERNET);
        Assert.Equal("Network connection error", text.Text);
        // The language changes while the popup stays open, so the text must update without a new
        // opening.
        Localization.ChangeLanguage(Localization.Language.RU);
        Assert.Equal("Нет подключения к сети", text.Text);
        Assert.Equal("ОК", ok.Content);

        ViewsController.OpenMessage("Order 1042 was sent");
        Localization.ChangeLanguage(Localization.Language.FR);
        // This text is no key of the language table, so the change to French leaves it alone,
        // unlike "Continue" below.
        Assert.Equal("Order 1042 was sent", text.Text);

        // A plain text that is a key of the table shows translated and follows the language too.
        ViewsController.OpenMessage("Continue");
        Assert.Equal("Continuer", text.Text);
        Localization.ChangeLanguage(Localization.Language.CH);
        Assert.Equal("继续", text.Text);

        scene.Click(ok);
        // The popup is hidden through a parent, so the text's own flag would not tell. Effective
        // visibility takes the parents into account.
        Assert.False(text.IsEffectivelyVisible);
    }

    /// <summary>
    /// The rows pin down precedence and matching. A text with both the badly formatted address and
    /// the invalid password gives the email message, and one with the invalid password and the
    /// address in use gives the password message. Text around a known phrase is ignored, but case
    /// counts: "the email address is badly formatted." in lower case matches nothing. Unmatched
    /// text is shown unchanged, while null and empty give the general error.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(null, "Error!")]
    [InlineData("", "Error!")]
    [InlineData("[INVALID_EMAIL] The email address is badly formatted. The password is invalid or the user does not have a password.", "Incorrect email format")]
    [InlineData("The password is invalid or the user does not have a password. The email address is already in use by another account.", "Incorrect password")]
    [InlineData("The email address is already in use by another account.", "The email address is already in use by another account.")]
    [InlineData("The sms verification code used to create the phone auth credential is invalid. Please resend.", "Incorrect code. Please try again")]
    [InlineData("This credential is already associated with a different user account.", "This phone number or e-mail is already linked to another account")]
    [InlineData("the email address is badly formatted.", "the email address is badly formatted.")]
    [InlineData("TOO_MANY_ATTEMPTS_TRY_LATER", "TOO_MANY_ATTEMPTS_TRY_LATER")]
    public void Identity_service_errors_show_the_message_of_the_first_rule_that_matches(string? error, string shown)
    {
        using var scene = new PopupScene();

        Messages.ProcessFirebaseError(error);

        Assert.Equal(shown, scene.Element<TextBlock>("MessagePopup", "Message").Text);
        Assert.True(PopupScene.Shown(scene.Element<Control>("MessagePopup", "MessagePopup")));
    }

    [AvaloniaFact]
    public void A_mapped_error_follows_the_language()
    {
        using var scene = new PopupScene();
        Messages.ProcessFirebaseError(null);

        // Changed after the message is open: the mapped text must be held as a localized message,
        // not as the English string.
        Localization.ChangeLanguage(Localization.Language.CH);

        Assert.Equal("出错了！", scene.Element<TextBlock>("MessagePopup", "Message").Text);
    }

    [AvaloniaFact]
    public void Without_its_template_the_language_popup_logs_the_error_and_still_opens_and_returns()
    {
        using var scene = new PopupScene();
        // Drops what loading the scene logged, so the check below sees only the errors of this
        // popup.
        scene.Scope.Log.Clear();
        var document = new UIDocument(() => new MainSceneDocument());
        var popup = new LanguageSelectPopupViewController(document, new UxmlTemplatesSO([]));
        // Replaces the scene's views with this one popup and no layers, so the openers and Return
        // reach only the popup built here.
        ViewsController.Initialize([popup], []);
        var root = global::UI.ElementExtensions.Query<Control>(document.RootVisualElement, "LanguageSelectPopup")!;

        ViewsController.OpenLanguageSelectPopup(_ => { });
        Assert.True(root.IsVisible);
        Assert.Empty(global::UI.ElementExtensions.Query<Panel>(root, "LanguagesContainer")!.Children);
        Assert.Equal(["Can't find template"], scene.Scope.Log.Texts(LogLevel.Error));
        // This document is not part of the window, so a mouse click cannot reach the button and
        // the click event is raised directly.
        global::UI.ElementExtensions.Query<Button>(root, "ReturnButton")!.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));

        Assert.False(root.IsVisible);
    }

    [AvaloniaFact]
    public void The_busy_panel_shows_a_turning_ring_over_the_current_screen_and_hides_it_again()
    {
        using var scene = new PopupScene();
        scene.ShowStandInScreen();
        var panel = ViewsInitializer.Instance!._loaderPanel!;
        var ring = scene.Element<Control>("LoaderPanel", "LoaderCircles");

        panel.Open();
        // A frame with no elapsed time comes before the clock moves on, as in the rendering test's
        // busy case.
        scene.Scope.Frames(1, TimeSpan.Zero);
        scene.Scope.Advance(TimeSpan.FromSeconds(1.2));
        scene.Settle();

        Assert.True(PopupScene.Shown(ring));
        // The lower bound of 30 degrees rules out a ring that has not turned. The exact angle is
        // left open so that the speed may change a little.
        Assert.InRange(EulerAngles.FromQuaternion(ring.GetRotation()).Z, 30, 359);

        panel.Close();
        Assert.False(scene.Element<Control>("LoaderPanel", "LoaderPanel").IsVisible);
        // Closing also sets the rotation back to zero, so the next opening starts from the same
        // position.
        Assert.Equal(0, EulerAngles.FromQuaternion(ring.GetRotation()).Z);
    }
}
