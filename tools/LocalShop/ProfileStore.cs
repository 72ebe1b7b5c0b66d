using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace LocalShop;

/// <summary>The profiles the shop keeps, by the bearer token's subject, in one JSON file.</summary>
public sealed class ProfileStore
{
    /// <summary>The texts a partial update may change; e-mail and phone belong to the identity service.</summary>
    public static readonly string[] EditableKeys = ["name", "surname", "middle_name", "birthdate", "country"];

    /// <summary>The longest text a profile field keeps.</summary>
    public const int MaxFieldLength = 256;

    private static readonly string[] NameKeys = ["name", "surname", "middle_name"];
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly JsonObject _profiles;

    /// <summary>Reads the profiles kept in <paramref name="directory"/>; an unreadable file is set aside, logged, and the shop starts with none.</summary>
    public ProfileStore(string directory, ILogger? logger = null)
    {
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, "profiles.json");
        _profiles = Read(_path, logger);
    }

    public JsonObject Get(string subject)
    {
        lock (_gate)
        {
            return Profile(subject).DeepClone().AsObject();
        }
    }

    /// <summary>Applies the editable string members of <paramref name="changes"/>; null when one is not a string.</summary>
    public JsonObject? Patch(string subject, JsonObject changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (_gate)
        {
            var profile = Profile(subject);
            foreach (var (key, value) in changes)
            {
                if (!EditableKeys.Contains(key, StringComparer.Ordinal))
                {
                    continue;
                }

                if (value is not JsonValue text || !text.TryGetValue<string>(out var s))
                {
                    return null;
                }

                profile[key] = s;
            }

            Save();
            return profile.DeepClone().AsObject();
        }
    }

    /// <summary>
    /// The shop's reasons, by field, for refusing <paramref name="changes"/>: an editable text longer than
    /// <see cref="MaxFieldLength"/>, or a name holding control characters; none when it may be applied.
    /// </summary>
    public static JsonObject? Refusal(JsonObject changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var reasons = new JsonObject();
        foreach (var (key, value) in changes)
        {
            if (!EditableKeys.Contains(key, StringComparer.Ordinal) || value is not JsonValue text || !text.TryGetValue<string>(out var s))
            {
                continue;
            }

            if (s.Length > MaxFieldLength)
            {
                reasons[key] = new JsonArray($"Ensure this field has no more than {MaxFieldLength} characters.");
            }
            else if (NameKeys.Contains(key, StringComparer.Ordinal) && s.Any(char.IsControl))
            {
                reasons[key] = new JsonArray("Control characters are not allowed.");
            }
        }

        return reasons.Count == 0 ? null : reasons;
    }

    private JsonObject Profile(string subject)
    {
        if (_profiles[subject] is JsonObject profile)
        {
            return profile;
        }

        profile = new JsonObject { ["email"] = null, ["phone_number"] = null, ["name"] = "", ["surname"] = "", ["middle_name"] = "", ["birthdate"] = null, ["country"] = "" };
        _profiles[subject] = profile;
        return profile;
    }

    private static JsonObject Read(string path, ILogger? logger)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            // Reading every member makes a repeated key fail here, not at the first request.
            var stored = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the profiles are not a JSON object");
            _ = stored.Count;
            return stored;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            var aside = $"{path}.unreadable-{DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)}";
            File.Move(path, aside);
            logger?.LogError("Profiles file {Path} is unreadable ({Reason}); it was kept as {Aside} and the shop starts with no profiles", path, e.Message, aside);
            return [];
        }
    }

    private void Save()
    {
        var temporary = _path + ".tmp";
        File.WriteAllText(temporary, _profiles.ToJsonString(Indented));
        File.Move(temporary, _path, overwrite: true);
    }
}
