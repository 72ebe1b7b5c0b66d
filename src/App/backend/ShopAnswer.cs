using Engine.Runtime;

namespace Backend;

/// <summary>
/// The shop's answer to a request a screen sent, judged alike for every screen: accepted (2xx), the shop's own
/// failure (5xx), or refused, with the body's text when that is a short text for a person.
/// </summary>
public sealed class ShopAnswer
{
    private ShopAnswer(ShopVerdict verdict, string? text)
    {
        Verdict = verdict;
        Text = text;
    }

    public ShopVerdict Verdict { get; }

    /// <summary>For a refusal, the body as text; none when the body can't be shown as it is.</summary>
    public string? Text { get; }

    /// <summary>Judges <paramref name="response"/>; the body of a refusal is read with the bound of <see cref="ReplyBody"/>.</summary>
    public static async Task<ShopAnswer> Judge(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var status = (int)response.StatusCode;
        if (status is >= 200 and <= 299)
        {
            return new ShopAnswer(ShopVerdict.Accepted, null);
        }

        if (IsServerFailure(response))
        {
            return new ShopAnswer(ShopVerdict.ServerFailure, null);
        }

        var body = await ReplyBody.Of(response);
        if (body.Text is null)
        {
            Log.Warning($"The shop's answer {status} {response.StatusCode} isn't shown: {body.Problem} ({body.Headers.ContentType?.ToString() ?? "no content type"})");
        }

        return new ShopAnswer(ShopVerdict.Refused, body.Text);
    }

    /// <summary>Whether <paramref name="response"/> is the shop's own failure (5xx), which is logged as such.</summary>
    public static bool IsServerFailure(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var status = (int)response.StatusCode;
        if (status is < 500 or > 599)
        {
            return false;
        }

        Log.Error($"Server connection failed. Status code {response.StatusCode} {status}");
        return true;
    }
}
