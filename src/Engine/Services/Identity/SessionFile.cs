using Engine.Runtime;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Services.Identity;

/// <summary>
/// The signed-in user kept across starts: the refresh token and what is shown before the first reload, in a
/// file only the user may read or write, in a folder only the user may enter.
/// </summary>
internal sealed class SessionFile(string path)
{
    public string Path { get; } = path;

    public IdentityUser.Snapshot? Read()
    {
        try
        {
            // Read as the stores read their files: a FIFO or a device at the name would hold the start for ever.
            if (StoreFile.ReadText(Path) is not { } text)
            {
                return null;
            }

            var snapshot = JObject.Parse(text).ToObject<IdentityUser.Snapshot>();
            return snapshot is { UserId.Length: > 0, RefreshToken.Length: > 0 } ? snapshot : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"The signed-in user couldn't be read from {Path} ({e.GetType().Name}); nobody is signed in");
            return null;
        }
    }

    public void Write(IdentityUser.Snapshot snapshot)
    {
        try
        {
            AtomicFile.WritePrivateText(Path, JObject.FromObject(snapshot).ToString(Formatting.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The signed-in user couldn't be kept in {Path} ({e.GetType().Name}); the next start asks to sign in");
        }
    }

    public void Delete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The signed-in user couldn't be removed from {Path} ({e.GetType().Name})");
        }
    }
}
