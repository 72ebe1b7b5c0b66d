/*
 * Runs the registration screen through typing and clicks and checks what comes back: the message
 * shown, the log, the catalogue opening, the current user and the codes held by the identity
 * emulator. The three tests start in OpenRegistration, which begins at the login screen and clicks
 * through to registration, and they find text fields with Field. Sign-up and code requests finish
 * later than the click that starts them, so a test has to wait for a condition before it asserts
 * the result.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Tests.Support;
using ModelManagers;
using Views;

namespace KorvaltAR.Tests.Accounts;

/// <summary>The registration screen driven as a user would, against the identity emulator and the HTTPS test shop.</summary>
public sealed class RegistrationScreenTests
{
    private static TextField Field(AuthenticationScreens s, string part, string? name) => s.Element<TextField>("Registration", part, name);

    /// <summary>
    /// The caller owns the returned screens and has to dispose them, which the tests do with await
    /// using.
    /// </summary>
    private static async Task<AuthenticationScreens> OpenRegistration()
    {
        var s = await AuthenticationScreens.Start();
        s.Click(s.Element<Button>("Login", "RegistrationButton"));
        return s;
    }

    /// <summary>
    /// The row 12345/54321 breaks both rules and expects the mismatch message, which fixes the
    /// order of the checks. The equal pair 12345 gets as far as the length rule, and 123456 is the
    /// shortest password that passes.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(null, null, "Error. Passwords do not match")]
    [InlineData("12345", "54321", "Error. Passwords do not match")]
    [InlineData("12345", "12345", "The password must contain at least 6 characters")]
    [InlineData("123456", "123456", null)]
    public async Task The_passwords_must_match_before_they_must_be_six_characters_long(string? password, string? confirmation, string? message)
    {
        await using var s = await OpenRegistration();
        s.Type(Field(s, "EmailPassword", "Email"), "bob@korvalt.example");
        // With null neither password field is touched, and the mismatch message is still expected,
        // so two untouched fields do not count as a match. The rows give both values or neither,
        // which is why confirmation can be used with the null check switched off.
        if (password is not null)
        {
            s.Type(Field(s, "EmailPassword", "PasswordField"), password);
            s.Type(Field(s, "EmailPassword", "ConfirmPasswordField"), confirmation!);
        }

        s.Click(s.Element<Button>("Registration", "EmailPassword", "ContinueButton"));

        if (message is not null)
        {
            Assert.Equal(message, s.TakeMessage());
            // A refused password must stop before registration starts: no Info line reading
            // Registration and no catalogue.
            Assert.DoesNotContain("Registration", s.Engine.Log.Texts(LogLevel.Info));
            Assert.False(s.CatalogOpened);
        }
        else
        {
            Assert.True(s.WaitFor(() => s.CatalogOpened));
            Assert.Equal("bob@korvalt.example", UserProfile.CurrentUser?.Email);
        }
    }

    [AvaloniaFact]
    public async Task Leaving_keeps_what_was_typed_here_while_the_login_screen_resets_its_own()
    {
        await using var s = await OpenRegistration();
        s.Type(Field(s, "EmailPassword", "Email"), "bob@korvalt.example");
        s.Type(Field(s, "EmailPassword", "PasswordField"), "secret-1");
        // The second radio switches from the email part to the phone part. The email field is
        // hidden by this but must keep its text, which is checked after the trip through the login
        // screen.
        s.Click(s.Element<RadioButtonGroup>("Registration", null).Radios[1]);
        Assert.False(AuthenticationScreens.Shown(Field(s, "EmailPassword", "Email")));
        Assert.Equal("Enter your phone number", s.Element<TextBlock>("Registration", "EnterPhone", "EnterPhoneNumberLabel").Text);

        s.Click(s.Element<Button>("Registration", "ReturnButton"));
        Assert.IsType<LoginViewController>(ViewsController.CurrentlyOpened);
        Assert.Equal(EnterEmailView.EmailPlaceholder, s.Element<TextField>("Login", "EmailPassword", "Email").Value);

        s.Click(s.Element<Button>("Login", "RegistrationButton"));
        Assert.True(AuthenticationScreens.Shown(Field(s, "EmailPassword", "Email")));
        Assert.Equal("bob@korvalt.example", Field(s, "EmailPassword", "Email").Value);
        // Comparing the pair shows that the password survived and that the field still masks it.
        Assert.Equal(("secret-1", true), (Field(s, "EmailPassword", "PasswordField").Value, Field(s, "EmailPassword", "PasswordField").IsPasswordField));
    }

    [AvaloniaFact]
    public async Task A_double_send_asks_for_one_code_a_wrong_code_sent_twice_is_tried_once_and_the_right_code_registers_the_number()
    {
        const string Phone = "+15550001111";
        await using var s = await OpenRegistration();
        s.Click(s.Element<RadioButtonGroup>("Registration", null).Radios[1]);
        s.Type(Field(s, "EnterPhone", null), Phone);
        // Counted before the clicks because the emulator may already hold codes, so the check
        // below compares with sent + 1 and not with 1.
        var sent = (await IdentityEmulator.VerificationIds()).Count;
        s.ClickWithinOneTurn(s.Element<Button>("Registration", "EnterPhone", "SendCodeButton"), times: 2);
        var right = await s.WaitForCode(Phone);
        // The first code has arrived by now. The pause gives a second request time to reach the
        // emulator, since counting at once could miss a duplicate.
        await Task.Delay(300);
        Assert.Equal(sent + 1, (await IdentityEmulator.VerificationIds()).Count);

        var code = Field(s, "EnterCode", null);
        // The wrong code must differ from the right one, so 111111 is typed in the rare case that
        // the right code is 000000.
        s.Type(code, right == "000000" ? "111111" : "000000");
        s.ClickWithinOneTurn(s.Element<Button>("Registration", "EnterCode", "ContinueButton"), times: 2);
        Assert.True(s.WaitFor(() => s.Message is not null));
        Assert.Equal("Incorrect code. Please try again", s.TakeMessage());
        // The result is ignored on purpose: this waits up to a second for a second message, and
        // the next line requires that none came.
        s.WaitFor(() => s.Message is not null, seconds: 1);
        Assert.Null(s.Message);
        // The log must hold exactly one such error, so a second attempt would be noticed even if
        // it showed no message.
        Assert.Single(s.Engine.Log.Texts(LogLevel.Error), t => t.Contains("sms verification code", StringComparison.Ordinal));

        s.Type(code, right);
        s.Click(s.Element<Button>("Registration", "EnterCode", "ContinueButton"));
        Assert.True(s.WaitFor(() => s.CatalogOpened));
        Assert.Equal(Phone, UserProfile.CurrentUser?.PhoneNumber);
        Assert.Null(s.Message);
    }
}
