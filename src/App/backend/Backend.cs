using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Runtime;
using Models;
using Models.Json;
using Models.MainModels;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Backend;

/// <summary>
/// The shop server's REST client: readers yield records or none on any failure; writers hand the server's
/// response to the calling screen, which judges it.
/// </summary>
public static class Backend
{
    public const string WHEEL_DISK = "shop/products/?format=json&product_type=WheelDisk";
    public const string BRAKING_SYSTEM = "shop/products/?product_type=BrakingSystem";
    /// <summary>
    /// This and the next constant are values of the form's "type" part, not paths; both kinds of
    /// order go to USER_MESSAGE_URL.
    /// </summary>
    public const string PERCHES_ORDER = "perchesOrder";
    public const string PERSONAL_DESIGN_ORDER = "personalDesignOrder";

    /// <summary>The REST base address: https, the configured host, "/api", no trailing slash.</summary>
    public static string API_URL => "https://" + ShopHost.Host + "/api";

    public static string WHEEL_DISK_URL => API_URL + "/" + WHEEL_DISK;

    public static string BRAKING_SYSTEM_URL => API_URL + "/" + BRAKING_SYSTEM;

    public static string USER_INFO_URL => API_URL + "/account/me/";

    public static string USER_MESSAGE_URL => API_URL + "/shop/user-message/";

    /// <summary>
    /// A token that is already cancelled gives null without a request. Null means no usable reply,
    /// while an empty JSON array gives an empty list, so callers can tell a failure from an empty
    /// catalogue.
    /// </summary>
    public static Task<List<WheelDisk>?> GetWheelDisks(CancellationToken cancellationToken) =>
        cancellationToken.IsCancellationRequested ? Task.FromResult<List<WheelDisk>?>(null) : GetData<List<WheelDisk>>(WHEEL_DISK_URL, cancellationToken);

    public static Task<List<BrakeSystem>?> GetBrakeSystems(CancellationToken cancellationToken) =>
        cancellationToken.IsCancellationRequested ? Task.FromResult<List<BrakeSystem>?>(null) : GetData<List<BrakeSystem>>(BRAKING_SYSTEM_URL, cancellationToken);

    /// <summary>
    /// Cannot be cancelled by the caller, as it passes no live token.
    /// </summary>
    public static Task<Profile?> GetUserInfo() => GetData<Profile>(USER_INFO_URL, CancellationToken.None);

    /// <summary>Sends the profile's editable texts as a partial update; e-mail and phone belong to the identity service.</summary>
    public static async Task<HttpResponseMessage> PatchUserInfo(Profile user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var json = PatchJson(user);
        Log.Info(json);
        using var client = HttpClientInstance.HttpClient;
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Patch, USER_INFO_URL) { Content = content };
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        await LogResponse(response);
        if (response.StatusCode == HttpStatusCode.OK)
        {
            Log.Info("Updated user");
        }
        else
        {
            Log.Error("Failed to patch user. " + response.StatusCode + response.ReasonPhrase);
        }

        return response;
    }

    /// <summary>Sends an order request for <paramref name="model"/>; <paramref name="name"/> takes no part in it.</summary>
    public static async Task<HttpResponseMessage> PlaceOrder(string? name, string email, string phoneNumber, Model model)
    {
        _ = name;
        ArgumentNullException.ThrowIfNull(model);
        // The model's name travels as the comment part, so a model with a null name is refused by
        // MessageForm.
        using var form = MessageForm(email, phoneNumber, PERCHES_ORDER, model.Name);
        Log.Info("message");
        // The await matters: returning the bare task would dispose the form while it was still
        // being sent.
        return await SendMessage(form);
    }

    /// <summary>Sends a personal-design request with one attached file; <paramref name="name"/> takes no part in it.</summary>
    public static async Task<HttpResponseMessage> SendPersonalDesign(string? name, string email, string phoneNumber, string comment, byte[] fileData, string fileFormat, string fileName)
    {
        _ = name;
        ArgumentNullException.ThrowIfNull(fileData);
        ArgumentNullException.ThrowIfNull(fileFormat);
        ArgumentNullException.ThrowIfNull(fileName);
        var mediaType = MediaTypeHeaderValue.Parse(fileFormat);
        using var form = MessageForm(email, phoneNumber, PERSONAL_DESIGN_ORDER, comment);
        var file = new ByteArrayContent(fileData);
        file.Headers.ContentType = mediaType;
        file.Headers.ContentDisposition = FileDisposition("file", fileName);
        form.Add(file);
        Log.Info($"personal design request: {form.Headers.ContentType?.MediaType} with parts email, phone_number, type, comment, file");
        return await SendMessage(form);
    }

    /// <summary>The partial update's body: the non-blank texts among five, in a fixed order, compact.</summary>
    internal static string PatchJson(Profile user)
    {
        // Blank texts are left out, not sent as empty, so a field cannot be emptied this way. A
        // profile with only a country gives {"country":"Norway"}, and one with no texts gives {},
        // which PatchUserInfo still sends.
        var body = new JObject();
        foreach (var (key, value) in new[] { ("name", user.Name), ("surname", user.Surname), ("middle_name", user.MiddleName), ("birthdate", user.Birthdate), ("country", user.Country) })
        {
            if (!string.IsNullOrWhiteSpace(value))
            {
                body[key] = value;
            }
        }

        return body.ToString(Formatting.None);
    }

    /// <summary>
    /// A file part's disposition for any legal file name: "filename*" holds the exact name (RFC 5987), which
    /// servers that know it read first; in "filename" the double quote, CR and LF, which .NET refuses there, are
    /// percent-encoded as browsers send them (RFC 7578). Any other name goes out as .NET has always written it.
    /// </summary>
    internal static ContentDispositionHeaderValue FileDisposition(string name, string fileName) => new("form-data")
    {
        Name = name,
        FileName = fileName.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal),
        FileNameStar = fileName,
    };

    /// <summary>
    /// Downloads a text and reads it as T, with null for a cancelled token, a missing text or
    /// invalid JSON.
    /// </summary>
    private static async Task<T?> GetData<T>(string downloadUrl, CancellationToken cancellationToken)
        where T : class
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return null;
        }

        var text = await Downloader.DownloadText(downloadUrl, cancellationToken);
        try
        {
            // A missing text and a reply that deserializes to null, such as an empty body, are
            // raised as JSON errors, so that they share the logging and the null result below with
            // malformed JSON.
            return text is null ? throw new JsonReaderException("no reply text") : JsonConvert.DeserializeObject<T>(text, ModelJson.Settings) ?? throw new JsonReaderException("the reply is empty");
        }
        catch (JsonException e)
        {
            Log.Info($"{typeof(T).Name} couldn't be read from {downloadUrl}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Builds the four text parts that both kinds of order share. The checks come before the form
    /// is created, so a null leaves nothing to dispose; empty strings pass. The comment may be
    /// declared null because a model's name can be, but null is refused.
    /// </summary>
    private static MultipartFormDataContent MessageForm(string email, string phoneNumber, string type, string? comment)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(phoneNumber);
        ArgumentNullException.ThrowIfNull(comment);
        var form = new MultipartFormDataContent();
        foreach (var (key, value) in new[] { ("email", email), ("phone_number", phoneNumber), ("type", type), ("comment", comment) })
        {
            form.Add(new StringContent(value, Encoding.UTF8), key);
        }

        return form;
    }

    private static async Task<HttpResponseMessage> SendMessage(MultipartFormDataContent form)
    {
        using var client = HttpClientInstance.HttpClient;
        using var request = new HttpRequestMessage(HttpMethod.Post, USER_MESSAGE_URL) { Content = form };
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        await LogResponse(response);
        return response;
    }

    /// <summary>Logs the status and the body; the body is read here once, with its bound, for the caller too.</summary>
    private static async Task LogResponse(HttpResponseMessage response)
    {
        Log.Info("response " + response.ReasonPhrase + "  " + response.StatusCode);
        var body = await ReplyBody.Of(response);
        Log.Info(body.Text ?? $"({body.Length} bytes of {body.Headers.ContentType?.ToString() ?? "no content type"}: {body.Problem})");
    }
}
