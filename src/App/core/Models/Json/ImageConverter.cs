/*
 * Maps an Image to and from a JSON object holding a single "url" text; reading leaves the shape
 * check to UrlObject.Read, which throws JsonSerializationException on null, a bare string or a
 * missing url.
 */
using Models.Structs;
using Newtonsoft.Json;

namespace Models.Json;

public sealed class ImageConverter : JsonConverter<Image>
{
    public override Image ReadJson(JsonReader reader, Type objectType, Image existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new Image(UrlObject.Read(reader));
    }

    public override void WriteJson(JsonWriter writer, Image value, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WritePropertyName("url");
        writer.WriteValue(value.URL);
        writer.WriteEndObject();
    }
}
