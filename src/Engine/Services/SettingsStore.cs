using System.Globalization;
using Engine.Runtime;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Services;

/// <summary>
/// The key-value settings store: strings, ints and floats by key in one JSON file. Every write replaces the
/// file through a flushed temporary file, so a killed process leaves either the old file or the new one.
/// </summary>
public static class SettingsStore
{
    private const string StringKind = "string";
    private const string IntKind = "int";
    private const string FloatKind = "float";

    private static readonly Dictionary<string, (string Kind, object Value)> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _saveFailed;

    public static string FilePath => _path ??= DefaultPath;

    public static string DefaultPath => Path.Combine(AppPaths.ConfigDirectory, "settings.json");

    /// <summary>
    /// Loads the store from <paramref name="path"/> (the default file when none is given). A file that can't be read
    /// (no access, no regular file, too large, not the store's JSON) is set aside and the store starts empty.
    /// </summary>
    public static void Open(string? path = null)
    {
        _path = path ?? DefaultPath;
        Values.Clear();
        _saveFailed = false;
        AtomicFile.RemoveStaleTemporaries(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        try
        {
            if (StoreFile.ReadText(_path) is { } text)
            {
                Read(text);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            Values.Clear();
            var aside = StoreFile.SetAside(_path);
            Log.Error($"Settings file {_path} is unreadable ({e.Message}); it was kept as {aside} and the app starts with empty settings");
        }
    }

    public static bool HasKey(string key) => EnsureOpen().ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (EnsureOpen().Remove(key))
        {
            Save();
        }
    }

    public static void DeleteAll()
    {
        EnsureOpen().Clear();
        Save();
    }

    public static string GetString(string key, string defaultValue = "") =>
        EnsureOpen().TryGetValue(key, out var v) && v.Kind == StringKind ? (string)v.Value : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        EnsureOpen().TryGetValue(key, out var v) && v.Kind == IntKind ? (int)v.Value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        EnsureOpen().TryGetValue(key, out var v) && v.Kind == FloatKind ? (float)v.Value : defaultValue;

    public static void SetString(string key, string value) => Set(key, StringKind, value ?? string.Empty);

    public static void SetInt(string key, int value) => Set(key, IntKind, value);

    public static void SetFloat(string key, float value) => Set(key, FloatKind, value);

    private static Dictionary<string, (string Kind, object Value)> EnsureOpen()
    {
        if (_path is null)
        {
            Open();
        }

        return Values;
    }

    private static void Read(string text)
    {
        // Dates stay text: a value that looks like one is still the string that was written.
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        var root = JObject.Load(reader);
        if (reader.Read())
        {
            throw new JsonException("text follows the settings");
        }

        foreach (var (key, token) in root)
        {
            if (token is not JObject entry || entry.Count != 1)
            {
                throw new JsonException($"entry '{key}' is not a typed value");
            }

            var (kind, value) = entry.Properties().Single() is var p ? (p.Name, p.Value) : default;
            Values[key] = kind switch
            {
                StringKind when value.Type == JTokenType.String => (kind, (object)value.Value<string>()!),
                IntKind when value is JValue { Value: long n } && n is >= int.MinValue and <= int.MaxValue => (kind, (int)n),
                FloatKind when value.Type is JTokenType.Float or JTokenType.Integer && value is JValue { Value: double or long } =>
                    (kind, value.Value<float>()),
                FloatKind when value.Type == JTokenType.String && NonFinite(value.Value<string>()!) is { } f => (kind, f),
                _ => throw new JsonException($"entry '{key}' has an unknown kind '{kind}' or a value that doesn't fit it"),
            };
        }
    }

    private static float? NonFinite(string text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    private static void Set(string key, string kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var values = EnsureOpen();

        // The file holds that value already (the language is stored again at every start): nothing to write.
        if (!_saveFailed && values.TryGetValue(key, out var stored) && stored.Kind == kind && Equals(stored.Value, value))
        {
            return;
        }

        values[key] = (kind, value);
        Save();
    }

    private static void Save()
    {
        var root = new JObject();
        foreach (var (key, (kind, value)) in Values)
        {
            // JSON has no NaN or infinity: they are kept as the text the reader turns back into them.
            var token = value is float f && !float.IsFinite(f) ? new JValue(f.ToString(CultureInfo.InvariantCulture)) : JToken.FromObject(value);
            root[key] = new JObject { [kind] = token };
        }

        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToString(Formatting.Indented));
            _saveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveFailed = true;
            Log.Error($"Settings couldn't be saved to {FilePath}: {e.Message}");
        }
    }
}
