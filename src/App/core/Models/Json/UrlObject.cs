using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Models.Json;

/// <summary>Reads the "url" of a picture or model entry: an object whose "url" (any case) is a text.</summary>
internal static class UrlObject
{
    public static string Read(JsonReader reader)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw new JsonSerializationException($"An object with a \"url\" was expected at '{reader.Path}', not {reader.TokenType}");
        }

        var path = reader.Path;
        var entry = JObject.Load(reader);
        var url = entry.Property("url", StringComparison.Ordinal) ?? entry.Property("url", StringComparison.OrdinalIgnoreCase);
        return url?.Value.Type switch
        {
            JTokenType.String => url.Value.Value<string>()!,
            _ => throw new JsonSerializationException($"The entry at '{path}' has no \"url\" text"),
        };
    }
}
