/*
 * Maps a Visual3DModel to and from a JSON object holding a "url" text, with UrlObject.Read
 * rejecting any other shape.
 */
using Models.Structs;
using Newtonsoft.Json;

namespace Models.Json;

public sealed class Visual3DModelConverter : JsonConverter<Visual3DModel?>
{
    public override Visual3DModel? ReadJson(JsonReader reader, Type objectType, Visual3DModel? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new Visual3DModel(UrlObject.Read(reader));
    }

    /// <summary>
    /// Only the url is written; Filename is left out because the constructor derives it again from
    /// the url on reading.
    /// </summary>
    public override void WriteJson(JsonWriter writer, Visual3DModel? value, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WritePropertyName("url");
        writer.WriteValue(value?.URL);
        writer.WriteEndObject();
    }
}
