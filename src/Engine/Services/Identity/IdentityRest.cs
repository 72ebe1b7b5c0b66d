/*
 * Sends the identity service's POST requests and gives back the reply's JSON object. Accounts and
 * Token differ only in address and body format; both go through Post, which turns transport
 * failures, error statuses and unusable replies into the same aggregate failure. ErrorOf splits
 * the service's error message into code and detail, and IdentityService.IdpCall uses it too, for
 * errors inside successful replies.
 */
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Services.Identity;

/// <summary>
/// The identity service's REST calls: a JSON body out, a JSON reply back, refusals turned into
/// <see cref="IdentityException"/> inside an aggregate failure. Bodies are never logged: they carry secrets.
/// </summary>
internal sealed class IdentityRest(IdentityOptions options, HttpClient http)
{
    public Task<JObject> Accounts(string method, JObject body) =>
        Post(options.IdentityToolkit(method), new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json"));

    public Task<JObject> Token(string refreshToken) =>
        Post(options.SecureToken(), new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", refreshToken)]));

    private async Task<JObject> Post(Uri uri, HttpContent content)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        HttpResponseMessage response;
        string text;
        try
        {
            response = await http.SendAsync(request);
            text = await response.Content.ReadAsStringAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // No cancellation token is passed, so a TaskCanceledException here comes from the
            // client's time-out and counts as a network failure.
            throw IdentityException.Aggregate(IdentityErrors.NetworkRequestFailed, e);
        }

        using (response)
        {
            JObject? reply = null;
            try
            {
                // Text that isn't JSON, or JSON that isn't an object, leaves reply null; the
                // status is judged first, so a 503 with an HTML page becomes HTTP_503 rather than
                // INVALID_RESPONSE.
                reply = JToken.Parse(text) as JObject;
            }
            catch (JsonReaderException)
            {
            }

            if (!response.IsSuccessStatusCode)
            {
                var (code, detail) = ErrorOf(reply, (int)response.StatusCode);
                throw IdentityException.Aggregate(code, detail);
            }

            return reply ?? throw IdentityException.Aggregate("INVALID_RESPONSE", "the identity service's reply is not a JSON object");
        }
    }

    /// <summary>"CODE" or "CODE : detail" from the service's error object.</summary>
    internal static (string Code, string? Detail) ErrorOf(JObject? reply, int status)
    {
        var message = reply?["error"]?["message"]?.Value<string>();
        if (string.IsNullOrWhiteSpace(message))
        {
            return ($"HTTP_{status}", null);
        }

        // "WEAK_PASSWORD : too short" has the separator at 13, so the code is the first 13
        // characters and the detail starts at 16, past its three characters.
        var colon = message.IndexOf(" : ", StringComparison.Ordinal);
        return colon < 0 ? (message.Trim(), null) : (message[..colon].Trim(), message[(colon + 3)..].Trim());
    }
}
