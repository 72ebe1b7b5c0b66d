/*
 * Carries the profile's fields as nullable texts between JSON and the program. TextConverter also
 * accepts a number or boolean, so a phone number sent as a JSON number is kept as its digits. A
 * missing or null key leaves null, whereas an object or array raises JsonSerializationException.
 */
using Models.Json;
using Newtonsoft.Json;

namespace Models;

/// <summary>The signed-in user's profile as the shop server keeps it.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Profile
{
    [JsonProperty("email")]
    [JsonConverter(typeof(TextConverter))]
    public string? Email;

    [JsonProperty("phone_number")]
    [JsonConverter(typeof(TextConverter))]
    public string? PhoneNumber;

    [JsonProperty("name")]
    [JsonConverter(typeof(TextConverter))]
    public string? Name;

    [JsonProperty("surname")]
    [JsonConverter(typeof(TextConverter))]
    public string? Surname;

    [JsonProperty("middle_name")]
    [JsonConverter(typeof(TextConverter))]
    public string? MiddleName;

    /// <summary>YYYY-MM-DD, as the server writes it.</summary>
    [JsonProperty("birthdate")]
    [JsonConverter(typeof(TextConverter))]
    public string? Birthdate;

    [JsonProperty("country")]
    [JsonConverter(typeof(TextConverter))]
    public string? Country;
}
