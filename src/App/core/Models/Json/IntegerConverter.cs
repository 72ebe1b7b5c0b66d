/*
 * Converts the integer fields of the records, such as the id and the disc size limits, by
 * switching on the reader's token type. Each case either returns a number or throws
 * JsonSerializationException, the type ModelJson.Read catches, so one bad number makes that whole
 * reply null. Writing emits a plain JSON number, whatever form was read.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Models.Json;

/// <summary>A 32-bit integer field: a JSON integer or a string holding one; null leaves 0.</summary>
public sealed class IntegerConverter : JsonConverter<int>
{
    public override int ReadJson(JsonReader reader, Type objectType, int existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(reader);
        switch (reader.TokenType)
        {
            case JsonToken.Null or JsonToken.Undefined:
                return 0;
            case JsonToken.Integer:
                try
                {
                    return Convert.ToInt32(reader.Value, CultureInfo.InvariantCulture);
                }
                // Beyond 64 bits the reader hands a BigInteger, which can't be converted at all.
                catch (Exception e) when (e is OverflowException or InvalidCastException)
                {
                    throw new JsonSerializationException($"The integer at '{reader.Path}' is out of range", e);
                }

            // A sign and surrounding blanks pass, as in " -5 ", while "1,000", "5.0", an empty
            // string or a number beyond 32 bits fails this guard and falls to the default case.
            case JsonToken.String when int.TryParse((string?)reader.Value, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var parsed):
                return parsed;
            default:
                throw new JsonSerializationException($"An integer was expected at '{reader.Path}', not {reader.TokenType} {reader.Value}");
        }
    }

    public override void WriteJson(JsonWriter writer, int value, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteValue(value);
    }
}
