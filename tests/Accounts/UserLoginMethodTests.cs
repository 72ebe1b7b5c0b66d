/*
 * Checks how the last sign-in method is kept under the UserSignInMethod key of the settings store.
 * Read builds a new UserLoginMethod, so comparing it with an older object separates what is stored
 * from what that object still holds in memory. The engine scope supplies the log, and it lives for
 * one test case because xUnit creates the class anew for each.
 */
using Authentication;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Accounts;

public sealed class UserLoginMethodTests : IDisposable
{
    private readonly EngineScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Detach is called before the object is handed out, so the several objects made in one test do
    /// not stay attached.
    /// </summary>
    private static UserLoginMethod Read()
    {
        var method = new UserLoginMethod();
        method.Detach();
        return method;
    }

    /// <summary>
    /// The stored text is JSON, so the quotes count: "GOOGLE" with quotes is read as the method,
    /// while the bare word GOOGLE is not valid JSON and gives UNKNOWN.
    /// </summary>
    [Theory]
    [InlineData(null, SignInMethodType.UNKNOWN)]
    [InlineData("\"PHONE_NUMBER\"", SignInMethodType.PHONE_NUMBER)]
    [InlineData("\"GOOGLE\"", SignInMethodType.GOOGLE)]
    [InlineData("GOOGLE", SignInMethodType.UNKNOWN)]
    [InlineData("\"NO_SUCH_METHOD\"", SignInMethodType.UNKNOWN)]
    [InlineData("{", SignInMethodType.UNKNOWN)]
    public void The_key_is_read_as_a_json_name_and_anything_unreadable_as_unknown(string? stored, SignInMethodType expected)
    {
        if (stored is not null)
        {
            SettingsStore.SetString("UserSignInMethod", stored);
        }

        Assert.Equal(expected, Read().SignInMethod);
        var failed = _scope.Log.Texts(LogLevel.Error).Any(t => t.StartsWith("Failed to deserialize user data. Error: ", StringComparison.Ordinal));
        // A missing key is the normal first start and must log no error, while text that is
        // present but unreadable must. Both give UNKNOWN, so the log is what tells them apart.
        Assert.Equal(stored is not null && expected == SignInMethodType.UNKNOWN, failed);
    }

    [Fact]
    public void Each_announcement_is_written_and_deleting_removes_only_the_key()
    {
        var method = Read();
        method.UpdateSignInUserData(SignInMethodType.LOGIN_AND_PASSWORD);
        method.UpdateSignInUserData(SignInMethodType.GOOGLE);

        // The second announcement replaces the first, so one value is stored and not a list.
        Assert.Equal("\"GOOGLE\"", SettingsStore.GetString("UserSignInMethod"));
        Assert.Contains("Serialized User login data \"GOOGLE\"", _scope.Log.Texts(LogLevel.Info));
        Assert.Equal(SignInMethodType.GOOGLE, Read().SignInMethod);

        method.DeleteSignInUserData();
        Assert.False(SettingsStore.HasKey("UserSignInMethod"));
        // Deleting clears the store but not the object: the old one still answers GOOGLE, and a
        // newly read one answers UNKNOWN.
        Assert.Equal(SignInMethodType.GOOGLE, method.SignInMethod);
        Assert.Equal(SignInMethodType.UNKNOWN, Read().SignInMethod);
    }
}
