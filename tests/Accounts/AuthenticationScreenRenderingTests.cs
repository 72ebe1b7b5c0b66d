/*
 * Draws the login and registration screens headlessly, one state and language per case, and checks
 * the pixels as well as the layout. A case starts the screens, switches the language, then clicks
 * and types its way to the state its name asks for. One frame is captured there, and the visible
 * texts, fields and buttons are measured against the window and that frame. The state name steers
 * the branching, so its wording and the checks in the test must change together.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Engine.Services.Identity;
using Engine.UI;
using global::UI;
using KorvaltAR.Tests.Support;
using Languages;

namespace KorvaltAR.Tests.Accounts;

/// <summary>
/// The login and registration screens and their steps drawn in the 1280x720 window, in English and in Chinese:
/// every text and field shown lies inside the window and draws something. With KORVALTAR_LOGIN_FRAMES set to a
/// folder the frames are kept there as PNG files, for a look by eye.
/// </summary>
public sealed class AuthenticationScreenRenderingTests
{
    private static readonly string? Folder = Environment.GetEnvironmentVariable("KORVALTAR_LOGIN_FRAMES");

    public static TheoryData<string, Localization.Language> Cases()
    {
        var cases = new TheoryData<string, Localization.Language>();
        // The test parses these names: a "registration" start picks that screen, and a "phone" or
        // "code" ending picks the steps. Seven states in two languages make 14 cases.
        foreach (var state in new[] { "login-email", "login-phone", "login-code", "registration-email", "registration-phone", "registration-code", "google-busy" })
        {
            cases.Add(state, Localization.Language.EN);
            cases.Add(state, Localization.Language.CH);
        }

        return cases;
    }

    [AvaloniaTheory]
    [MemberData(nameof(Cases))]
    public async Task Every_text_and_field_shown_is_inside_the_window_and_draws(string state, Localization.Language language)
    {
        await using var s = await AuthenticationScreens.Start();
        Localization.ChangeLanguage(language);
        var screen = state.StartsWith("registration", StringComparison.Ordinal) ? "Registration" : "Login";
        if (screen == "Registration")
        {
            s.Click(s.Element<Button>("Login", "RegistrationButton"));
        }

        // The code step comes after the phone step, so "login-code" takes this branch and the next
        // one.
        if (state.EndsWith("phone", StringComparison.Ordinal) || state.EndsWith("code", StringComparison.Ordinal))
        {
            s.Click(s.Element<RadioButtonGroup>(screen, null).Radios[1]);
        }

        if (state.EndsWith("code", StringComparison.Ordinal))
        {
            s.Type(s.Element<TextField>(screen, "EnterPhone", null), "+79991234567");
            s.Click(s.Element<Button>(screen, "EnterPhone", "SendCodeButton"));
        }

        if (state == "google-busy")
        {
            GoogleSignIn.DefaultInstance = new GoogleSignIn
            {
                Configuration = new GoogleSignInConfiguration { WebClientId = "client-1.apps.example", AuthorizationServerUrl = new Uri("http://127.0.0.1:9/auth") },
            };
            s.Click(s.Element<Button>("Login", "GoogleButton"));
            // Waits until the sign-in has opened its address, so the busy panel is up when the
            // frame is taken.
            Assert.True(s.WaitFor(() => s.Opened.Count == 1));
        }

        s.Settle();
        var frame = RenderedFrame.Capture(s.Window);
        if (!string.IsNullOrEmpty(Folder))
        {
            Directory.CreateDirectory(Folder);
            RenderedFrame.Save(s.Window, Path.Combine(Folder, $"{state}-{language}.png"));
        }

        var window = new Rect(0, 0, 1280, 720);
        var root = state == "google-busy" ? s.Root.Query<Control>("LoaderPanel")! : s.Root.Query<Control>(screen)!;
        // Text inside a button or text box is left out because its owner is measured as a whole,
        // and an empty text block has nothing to draw.
        var shown = root.GetVisualDescendants().OfType<Control>()
            .Where(c => c is TextField or Button || (c is TextBlock t && !string.IsNullOrEmpty(t.Text) && t.FindAncestorOfType<Button>() is null && t.FindAncestorOfType<TextBox>() is null))
            .Where(c => c.IsEffectivelyVisible && c.Bounds.Width > 0)
            .ToList();
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(shown);
        foreach (var element in shown)
        {
            var bounds = RenderedFrame.Bounds(element, s.Window);
            var name = element.Name ?? element.GetType().Name;
            Assert.True(window.Contains(bounds), $"{name} {bounds} lies outside the window");
            Assert.True(RenderedFrame.HasInk(frame, bounds), $"{name} {bounds} draws nothing");
        }

        if (state == "google-busy")
        {
            // Ends the pending sign-in, so that it isn't still running when the screens are
            // disposed.
            s.Click(s.Root.Query<Control>("LoaderPanel")!.Query<Button>("CancelButton")!);
            Assert.True(s.WaitFor(() => !s.Busy));
        }
    }
}
