using Engine.Runtime;
using Engine.Services;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Authentication;

/// <summary>
/// The remembered way of signing in: every announcement of the identity adapter is written to the settings
/// store as its name in JSON, and read back once at start so that only a remembered method signs in silently.
/// </summary>
public sealed class UserLoginMethod
{
    private const string Key = "UserSignInMethod";
    private static readonly JsonSerializerSettings Json = new() { Converters = { new StringEnumConverter() } };

    public UserLoginMethod()
    {
        AuthenticationHandler.OnSignIn += UpdateSignInUserData;
        Read();
    }

    public SignInMethodType SignInMethod { get; private set; } = SignInMethodType.UNKNOWN;

    public void UpdateSignInUserData(SignInMethodType signInMethodType)
    {
        SignInMethod = signInMethodType;
        Write();
    }

    public void DeleteSignInUserData() => SettingsStore.DeleteKey(Key);

    /// <summary>Stops following the adapter (a profile set up again for a test).</summary>
    internal void Detach() => AuthenticationHandler.OnSignIn -= UpdateSignInUserData;

    private void Read()
    {
        if (!SettingsStore.HasKey(Key))
        {
            return;
        }

        var text = SettingsStore.GetString(Key);
        Log.Info(text);
        try
        {
            SignInMethod = JsonConvert.DeserializeObject<SignInMethodType>(text, Json);
        }
        catch (JsonException e)
        {
            Log.Error("Failed to deserialize user data. Error: " + e.Message);
            SignInMethod = SignInMethodType.UNKNOWN;
        }
    }

    private void Write()
    {
        var text = JsonConvert.SerializeObject(SignInMethod, Json);
        Log.Info("Serialized User login data " + text);
        SettingsStore.SetString(Key, text);
    }
}
