using System.Globalization;
using Newtonsoft.Json;

namespace Models.Json;

/// <summary>A text field: a string, or a number or boolean taken as its text as written; anything else is unreadable.</summary>
public sealed class TextConverter : JsonConverter<string?>
{
    public override string? ReadJson(JsonReader reader, Type objectType, string? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return reader.TokenType switch
        {
            JsonToken.Null or JsonToken.Undefined => null,
            JsonToken.String => (string?)reader.Value,
            JsonToken.Integer => Convert.ToString(reader.Value, CultureInfo.InvariantCulture),
            JsonToken.Float => FloatText(reader.Value),
            JsonToken.Boolean => (bool)reader.Value! ? "true" : "false",
            _ => throw new JsonSerializationException($"A text was expected at '{reader.Path}', not {reader.TokenType}"),
        };
    }

    public override void WriteJson(JsonWriter writer, string? value, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteValue(value);
    }

    // The reader keeps floats as decimals, which hold the digits as written (12.50 stays 12.50).
    private static string? FloatText(object? value) => value switch
    {
        decimal d => d.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
