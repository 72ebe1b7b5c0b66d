/*
 * Draws the account screen and its code popup in a headless window and checks that the listed
 * texts can be seen. The test fills in a profile and a user by hand, switches the language on the
 * screen itself, then goes through the locked screen, the unlocked one and the popup. After each
 * stage it passes the controls to Look, which captures one frame and tests each control against
 * it. The stages build on each other, so their order matters.
 */
using Authentication;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using KorvaltAR.Tests.Catalogue;
using KorvaltAR.Tests.Support;
using Languages;
using ModelManagers;
using Models;
using UI;
using Views;

namespace KorvaltAR.Tests.Accounts;

/// <summary>
/// The account screen, locked and unlocked, and its code popup drawn in the window, in English and in Russian
/// (chosen on the screen itself). With KORVALTAR_ACCOUNT_FRAMES set to a folder the frames are kept there as PNG files.
/// </summary>
public sealed class AccountRenderingTests
{
    /// <summary>
    /// Null or empty means that nothing is written; the checks run either way.
    /// </summary>
    private static readonly string? Folder = Environment.GetEnvironmentVariable("KORVALTAR_ACCOUNT_FRAMES");

    [AvaloniaTheory]
    [InlineData(Localization.Language.EN, "Account", "Please re-authorize to continue")]
    [InlineData(Localization.Language.RU, "Аккаунт", "Чтобы продолжить, войдите ещё раз")]
    public async Task The_screen_and_its_code_popup_draw_their_texts_inside_the_window_in_the_chosen_language(Localization.Language language, string header, string reauthorize)
    {
        using var scene = new MainSceneWindow(1280, 800, realAccount: true);
        // Set before the user is updated, so that the profile comes from memory and not from a
        // server.
        UserProfile.FetchProfile = () => Task.FromResult<Profile?>(new Profile { Name = "Anna", Birthdate = "1990-04-12", Country = "RU" });
        // With a password login the popup asks to re-authorize; a phone login would announce an
        // SMS code instead, and the expected message would not match.
        UserProfile.LoginMethod.UpdateSignInUserData(SignInMethodType.LOGIN_AND_PASSWORD);
        await UserProfile.UpdateUserAsync(new FakeUser("anna@korvalt.example", "+79990001122"));
        ViewsController.Open(ViewType.CATALOG);
        scene.Click(scene.Element<Button>("ProfileButton"));
        var card = scene.Element<Control>("AccountCard");

        scene.Click(card.Query<Button>("CountrySelectButton")!);
        var choice = global::Engine.UI.ElementQuery.All<Button>(scene.Element<Panel>("LanguagesContainer")).First(b => (string?)b.Content == Localization.LanguageToString(language));
        scene.Click(choice);
        Assert.Equal(language, Localization.CurrentLanguage);
        Assert.Equal(Localization.LanguageToString(language), AccountView.Label(card.Query<Button>("CountrySelectButton"))!.Text);
        Assert.Equal(header, card.Query<TextBlock>("Header")!.Text);

        // Buttons are represented by their labels, so the check falls on the bounds of the text
        // and not on the whole button.
        var texts = new[] { "Header", "Name", "Surname", "MiddleName", "BirthDate", "Email", "PhoneNumber" }.Select(n => card.Query<Control>(n)!)
            .Concat(new[] { "CountrySelectButton", "CompanyInfoButton", "RepeatTutorialButton", "LogoutButton", "DeleteAccountButton" }.Select(n => (Control)AccountView.Label(card.Query<Button>(n))!))
            .ToList();
        Look(scene, $"account-locked-{language}", texts);

        scene.Click(card.Query<Button>("EditInfoButton")!);
        scene.Click(card.Query<Button>("EditEmailButton")!);
        Assert.True(card.Query<Control>("PatchInfoButton")!.IsVisible);
        var email = card.Query<global::Engine.UI.TextField>("Email")!;
        // The update button sits inside the e-mail field's right-hand content, so it is looked up
        // there and not on the card.
        Look(scene, $"account-unlocked-{language}", [.. texts, card.Query<Button>("PatchInfoButton")!, (email.InnerRightContent as Control)!.Query<Button>("UpdateEmailButton")!]);

        scene.Click(email);
        // The address has to change: an unchanged one would only lock the field again, without the
        // question or the popup.
        email.Text = "anna.new@korvalt.example";
        scene.Click((email.InnerRightContent as Control)!.Query<Button>("UpdateEmailButton")!);
        scene.Click(scene.Element<Control>("ConfirmationPopup").Query<Button>("YesButton")!);
        var popup = scene.Element<Control>("CodeConfirmationPopup");
        Assert.Equal(reauthorize, popup.Query<TextBlock>("Message")!.Text);
        Look(scene, $"code-popup-{language}", [popup.Query<TextBlock>("Message")!, popup.Query<Control>("CodeField")!, popup.Query<Button>("ContinueButton")!]);
    }

    /// <summary>
    /// Checks that each control is shown, lies wholly inside the window and has something drawn
    /// within its bounds. The frame is saved before the checks, so a failing layout can still be
    /// looked at.
    /// </summary>
    private static void Look(MainSceneWindow scene, string name, IReadOnlyList<Control> texts)
    {
        var frame = RenderedFrame.Capture(scene.Window);
        if (!string.IsNullOrEmpty(Folder))
        {
            Directory.CreateDirectory(Folder);
            RenderedFrame.Save(scene.Window, Path.Combine(Folder, $"{name}.png"));
        }

        // Must match the size given to MainSceneWindow in the test.
        var window = new Rect(0, 0, 1280, 800);
        foreach (var text in texts)
        {
            var bounds = RenderedFrame.Bounds(text, scene.Window);
            Assert.True(MainSceneWindow.Shown(text), $"{name}: {text.Name} is hidden");
            Assert.True(window.Contains(bounds), $"{name}: {text.Name} {bounds} is outside the window");
            Assert.True(RenderedFrame.HasInk(frame, bounds), $"{name}: {text.Name} draws nothing");
        }
    }
}
