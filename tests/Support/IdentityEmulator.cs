using System.Text;
using Authentication;
using Engine.Services.Identity;
using MainScene;
using Newtonsoft.Json.Linq;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// The identity emulator that ./test starts (FIREBASE_AUTH_EMULATOR_HOST): clearing its accounts, reading the
/// SMS codes it "sent", and unsigned ID tokens of outside providers, which it accepts.
/// </summary>
public static class IdentityEmulator
{
    public const string ProjectId = "demo-korvalt";
    public const string ApiKey = "demo-api-key";

    private static readonly HttpClient Http = new();

    public static string? Host =>
        Environment.GetEnvironmentVariable("FIREBASE_AUTH_EMULATOR_HOST") is { Length: > 0 } host ? host : null;

    /// <summary>The emulator's host; skips the test when there is none.</summary>
    public static string RequireHost()
    {
        Assert.SkipWhen(Host is null, "FIREBASE_AUTH_EMULATOR_HOST isn't set: ./test starts the identity emulator (scripts/emulator.sh)");
        return Host!;
    }

    public static IdentityOptions Options(string sessionFile) => new()
    {
        ApiKey = ApiKey,
        EmulatorHost = RequireHost(),
        SessionFile = sessionFile,
    };

    /// <summary>
    /// The app configured against the emulator, emptied of accounts, with a new identity instance and facade, and a
    /// profile with nobody signed in whose remembered sign-in method follows that facade.
    /// </summary>
    public static async Task ConnectApp()
    {
        Config.Current.Identity.EmulatorHost = RequireHost();
        Config.Current.Identity.ApiKey = ApiKey;
        await ClearAccounts();
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
        AuthenticationHandler.ResetForTests();
        ModelManagers.UserProfile.ResetForTests();
    }

    public static async Task ClearAccounts()
    {
        using var response = await Http.DeleteAsync(new Uri($"http://{RequireHost()}/emulator/v1/projects/{ProjectId}/accounts"));
        response.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Turns e-mail enumeration protection on or off, as a project's console does: on, a wrong password and an
    /// unknown e-mail both answer INVALID_LOGIN_CREDENTIALS. Off is the emulator's default.
    /// </summary>
    public static async Task SetEmailEnumerationProtection(bool on)
    {
        var config = new JObject { ["emailPrivacyConfig"] = new JObject { ["enableImprovedEmailPrivacy"] = on } };
        using var body = new StringContent(config.ToString(Newtonsoft.Json.Formatting.None), Encoding.UTF8, "application/json");
        using var response = await Http.PatchAsync(new Uri($"http://{RequireHost()}/emulator/v1/projects/{ProjectId}/config"), body);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>The code of the last SMS sent to <paramref name="phoneNumber"/>.</summary>
    public static async Task<string> LastCode(string phoneNumber)
    {
        var text = await Http.GetStringAsync(new Uri($"http://{RequireHost()}/emulator/v1/projects/{ProjectId}/verificationCodes"));
        var codes = JObject.Parse(text)["verificationCodes"] as JArray ?? [];
        return codes.LastOrDefault(c => (string?)c["phoneNumber"] == phoneNumber)?["code"]?.Value<string>()
            ?? throw new InvalidOperationException($"No code was sent to {phoneNumber}");
    }

    /// <summary>
    /// The code of an SMS to <paramref name="phoneNumber"/> whose verification id is not among <paramref name="known"/>,
    /// once the emulator has sent it (it forgets a code once the code has been used).
    /// </summary>
    public static async Task<string> WhenSent(string phoneNumber, IReadOnlyCollection<string> known)
    {
        ArgumentNullException.ThrowIfNull(known);
        for (var attempt = 0; attempt < 500; attempt++)
        {
            var text = await Http.GetStringAsync(new Uri($"http://{RequireHost()}/emulator/v1/projects/{ProjectId}/verificationCodes"));
            var code = (JObject.Parse(text)["verificationCodes"] as JArray ?? [])
                .LastOrDefault(c => (string?)c["phoneNumber"] == phoneNumber && !known.Contains((string?)c["sessionInfo"] ?? string.Empty));
            if ((string?)code?["code"] is { } found)
            {
                return found;
            }

            await Task.Delay(10);
        }

        throw new TimeoutException($"No new SMS was sent to {phoneNumber}");
    }

    /// <summary>The verification ids of every SMS sent so far.</summary>
    public static async Task<IReadOnlyList<string>> VerificationIds()
    {
        var text = await Http.GetStringAsync(new Uri($"http://{RequireHost()}/emulator/v1/projects/{ProjectId}/verificationCodes"));
        return [.. (JObject.Parse(text)["verificationCodes"] as JArray ?? []).Select(c => (string?)c["sessionInfo"]).OfType<string>()];
    }

    /// <summary>
    /// An unsigned ID token of an outside provider's account, as the emulator takes them; an unverified e-mail of
    /// an existing account makes the service ask for confirmation instead of signing in.
    /// </summary>
    public static string ProviderIdToken(string subject, string email, bool emailVerified = true)
    {
        static string Part(JObject o) => Convert.ToBase64String(Encoding.UTF8.GetBytes(o.ToString(Newtonsoft.Json.Formatting.None)))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return Part(new JObject { ["alg"] = "none", ["typ"] = "JWT" }) + "." + Part(new JObject
        {
            ["sub"] = subject,
            ["email"] = email,
            ["email_verified"] = emailVerified,
            ["iat"] = now,
            ["exp"] = now + 3600,
        }) + ".";
    }
}
