using Engine.Runtime;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Services;

/// <summary>
/// The protected key-value store: text values in a file only the user may read or write, in a folder only the
/// user may enter, apart from the plain settings store. Every write replaces the file atomically.
/// </summary>
public static class ProtectedStore
{
    public static string FilePath => Path.Combine(AppPaths.DataDirectory, "protected", "store.json");

    public static bool HasKey(string key) => Load().ContainsKey(key);

    public static string? GetString(string key) => Load().TryGetValue(key, out var value) ? value : null;

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var values = Load();
        values[key] = value ?? string.Empty;
        Save(values);
    }

    public static void DeleteKey(string key)
    {
        var values = Load();
        if (values.Remove(key))
        {
            Save(values);
        }
    }

    private static Dictionary<string, string> Load()
    {
        var path = FilePath;
        try
        {
            using var reader = new JsonTextReader(new StringReader(StoreFile.ReadText(path) ?? "{}")) { DateParseHandling = DateParseHandling.None };
            return JObject.Load(reader).Properties()
                .Where(p => p.Value.Type == JTokenType.String)
                .ToDictionary(p => p.Name, p => p.Value.Value<string>()!, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            // Kept aside, not overwritten by the next write: what it held may still be recovered by hand.
            var aside = StoreFile.SetAside(path);
            Log.Error($"The protected store {path} is unreadable ({e.GetType().Name}); it was kept as {aside} and is taken as empty");
            return new(StringComparer.Ordinal);
        }
    }

    private static void Save(Dictionary<string, string> values)
    {
        var path = FilePath;
        try
        {
            AtomicFile.WritePrivateText(path, JObject.FromObject(values).ToString(Formatting.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The protected store {path} couldn't be written ({e.GetType().Name})");
        }
    }
}
