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

    public static string FilePath => _path ??= DefaultPath;

    public static string DefaultPath => Path.Combine(AppPaths.ConfigDirectory, "settings.json");

    /// <summary>Loads the store from <paramref name="path"/> (the default file when none is given).</summary>
    public static void Open(string? path = null)
    {
        _path = path ?? DefaultPath;
        Values.Clear();
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var root = JObject.Parse(File.ReadAllText(_path));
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
                    IntKind when value.Type == JTokenType.Integer => (kind, value.Value<int>()),
                    FloatKind when value.Type is JTokenType.Float or JTokenType.Integer => (kind, value.Value<float>()),
                    _ => throw new JsonException($"entry '{key}' has an unknown kind '{kind}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            Values.Clear();
            var aside = SetAside(_path);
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

    private static void Set(string key, string kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureOpen()[key] = (kind, value);
        Save();
    }

    private static void Save()
    {
        var root = new JObject();
        foreach (var (key, (kind, value)) in Values)
        {
            root[key] = new JObject { [kind] = JToken.FromObject(value) };
        }

        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToString(Formatting.Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings couldn't be saved to {FilePath}: {e.Message}");
        }
    }

    private static string SetAside(string path)
    {
        var aside = $"{path}.unreadable-{DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {path} couldn't be moved aside: {e.Message}");
        }

        return aside;
    }
}
