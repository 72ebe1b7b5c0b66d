using Engine.Runtime;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Models.Json;

/// <summary>
/// Reads the shop server's replies into records: keys exactly, then ignoring case; unknown keys ignored;
/// any value that can't be converted makes the whole reply unreadable.
/// </summary>
public static class ModelJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        FloatParseHandling = FloatParseHandling.Decimal,
        DateParseHandling = DateParseHandling.None,
        MaxDepth = 64,
        ContractResolver = new FieldContractResolver(),
    };

    /// <summary>The records of <paramref name="json"/>, or none when it is null or unreadable.</summary>
    public static T? Read<T>(string? json)
        where T : class =>
        json is null ? null : Convert(() => JsonConvert.DeserializeObject<T>(json, Settings));

    /// <summary>The records of JSON already read into <paramref name="json"/>, or none when they don't convert.</summary>
    public static T? Read<T>(JToken json)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        return Convert(() => json.ToObject<T>(JsonSerializer.Create(Settings)));
    }

    private static T? Convert<T>(Func<T?> read)
        where T : class
    {
        try
        {
            return read();
        }
        catch (JsonException e)
        {
            Log.Error($"Unreadable reply for {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    public static string Write(object? value) => JsonConvert.SerializeObject(value, Settings);
}
