/*
 * Checks how ShopAnswer.Judge turns a response into a verdict and, for a refusal, a text to show.
 * Each test scripts one reply on the ShopScope's server, sends a real order through
 * Rest.PlaceOrder and judges the response that comes back. The three theories vary the status,
 * then the body of a 400, then a body that never finishes arriving. The engine's log is checked
 * along with the answer, since a failure or a text that isn't shown must leave a line there.
 */
using System.Text;
using Backend;
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using Models.Json;
using Models.MainModels;
using Rest = Backend.Backend;

namespace KorvaltAR.Tests.Shop;

/// <summary>How the shop's answers to the writers are judged, for every screen that sends one.</summary>
public sealed class ShopAnswerTests
{
    /// <summary>
    /// Must be the path PlaceOrder posts to, or the scripted reply is never used.
    /// </summary>
    private const string Messages = "/api/shop/user-message/";

    private static WheelDisk Product() => ModelJson.Read<List<WheelDisk>>("""[{"id":1,"name":"Korvalt KF-1"}]""")![0];

    /// <summary>
    /// The reply has to be scripted before the order is sent. Judge is awaited inside the using, so
    /// the response isn't disposed until its body has been judged.
    /// </summary>
    private static async Task<ShopAnswer> Answer(ShopScope shop, ShopReply reply)
    {
        shop.Server.Script("POST", Messages, reply);
        using var response = await Rest.PlaceOrder(null, "a@b.example", "+79990001122", Product());
        return await ShopAnswer.Judge(response);
    }

    /// <summary>
    /// The values sit on both sides of each border: 299 and 300, 499 and 500, 599 and 600. A 600
    /// lies outside the 5xx range and so counts as a refusal.
    /// </summary>
    [Theory]
    [InlineData(200, ShopVerdict.Accepted)]
    [InlineData(201, ShopVerdict.Accepted)]
    [InlineData(299, ShopVerdict.Accepted)]
    [InlineData(300, ShopVerdict.Refused)]
    [InlineData(400, ShopVerdict.Refused)]
    [InlineData(499, ShopVerdict.Refused)]
    [InlineData(500, ShopVerdict.ServerFailure)]
    [InlineData(503, ShopVerdict.ServerFailure)]
    [InlineData(599, ShopVerdict.ServerFailure)]
    [InlineData(600, ShopVerdict.Refused)]
    public async Task A_status_is_accepted_in_2xx_a_server_failure_in_5xx_and_any_other_a_refusal_with_its_text(int status, ShopVerdict verdict)
    {
        await using var shop = await ShopScope.StartAsync();

        var answer = await Answer(shop, new ShopReply(status, "Order already received", ContentType: "text/plain"));

        Assert.Equal(verdict, answer.Verdict);
        // The same readable body is sent with each status, so a null here comes from the verdict
        // and not from the text.
        Assert.Equal(verdict == ShopVerdict.Refused ? "Order already received" : null, answer.Text);
        // The error line must be there for a 5xx and absent otherwise. The blank before the number
        // makes sure the whole status is matched.
        Assert.Equal(verdict == ShopVerdict.ServerFailure, shop.Engine.Log.Texts(LogLevel.Error).Any(t => t.StartsWith("Server connection failed. Status code ", StringComparison.Ordinal) && t.EndsWith($" {status}", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Most limits have a row on each side: a text of MAX_MESSAGE_CHARS is shown, one character
    /// more is not. Direction marks are removed before counting, so a text of that length plus two
    /// marks still fits; the letters keep the order they were sent in, so "deviecer" stays as it
    /// is. The rows around MAX_BODY_BYTES both expect no text, so what they exercise is the warning
    /// and the bound on the log.
    /// </summary>
    public static TheoryData<string, string?, byte[], string?> Bodies => new()
    {
        // what, content type, body, the text shown (none: "Error!")
        { "the shop's field errors", "application/json", """{"email":["Enter a valid email address."]}"""u8.ToArray(), """{"email":["Enter a valid email address."]}""" },
        { "a text without a type", null, "Order already received"u8.ToArray(), "Order already received" },
        { "a text as long as a message", "text/plain; charset=utf-8", Text(ShopAnswer.MAX_MESSAGE_CHARS), new string('a', ShopAnswer.MAX_MESSAGE_CHARS) },
        { "a text one character longer", "text/plain; charset=utf-8", Text(ShopAnswer.MAX_MESSAGE_CHARS + 1), null },
        { "a text in as many lines as a message", "text/plain", Lines(ShopAnswer.MAX_MESSAGE_LINES, "\r\n"), string.Join("\r\n", Enumerable.Repeat("Refused", ShopAnswer.MAX_MESSAGE_LINES)) },
        { "a text one line longer", "text/plain", Lines(ShopAnswer.MAX_MESSAGE_LINES + 1, "\n"), null },
        { "a text whose lines end in paragraph separators", "text/plain", Lines(ShopAnswer.MAX_MESSAGE_LINES + 1, "\u2029"), null },
        { "a JSON body of 60 KB", "application/json", Encoding.UTF8.GetBytes($$"""{"comment":["{{new string('x', 60 * 1024)}}"]}"""), null },
        { "a text of 64 KB", "text/plain; charset=utf-8", Text(ReplyBody.MAX_BODY_BYTES), null },
        { "a text one byte longer", "text/plain; charset=utf-8", Text(ReplyBody.MAX_BODY_BYTES + 1), null },
        { "a text of 3 MB", "text/plain", Text(3 * 1024 * 1024), null },
        { "a text that turns itself around", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("Order \u202Edeviecer\u202C \u2067yldaerla\u2069 \u202A\u202B\u202D\u2066\u2068x\u202C\u2069"), "Order deviecer yldaerla x" },
        { "a message's length once its overrides are gone", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(new string('a', ShopAnswer.MAX_MESSAGE_CHARS) + "\u202E\u202C"), new string('a', ShopAnswer.MAX_MESSAGE_CHARS) },
        { "nothing but overrides", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("\u202E\u2066 \u2069\u202C"), null },
        { "a proxy's error page", "text/html; charset=utf-8", "<html><head><title>502 Bad Gateway</title></head><body><h1>Bad Gateway</h1></body></html>"u8.ToArray(), null },
        { "a page without its type", null, "\n<!DOCTYPE html><html><body>Blocked</body></html>"u8.ToArray(), null },
        { "a picture", "image/png", TestPictures.Png(), null },
        { "bytes called text", "text/plain", [0x00, 0x01, 0x02, 0x41], null },
        { "no UTF-8", "text/plain; charset=utf-8", [0x41, 0xC3, 0x28], null },
        { "nothing", "application/json", [], null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_refusals_body_is_shown_only_as_a_short_text_for_a_person_never_reversed_and_the_writers_log_stays_bounded(string what, string? type, byte[] body, string? shown)
    {
        // The label only tells the rows apart in the test results; the discard counts as using it.
        _ = what;
        await using var shop = await ShopScope.StartAsync();

        // Each row is sent with 400, so the verdict stays the same and only the body decides the
        // text.
        var answer = await Answer(shop, new ShopReply(400, Bytes: body, ContentType: type));

        Assert.Equal(ShopVerdict.Refused, answer.Verdict);
        Assert.Equal(shown, answer.Text);
        // Holds for each row, including the 3 MB one, which would break it if the body were logged
        // whole.
        Assert.All(shop.Engine.Log.Lines, l => Assert.True(l.Text.Length <= ReplyBody.MAX_BODY_BYTES, "a log line holds more than the bound"));
        if (shown is null)
        {
            // A text that is held back must leave a warning that ends with the content type, or
            // with "no content type" where the reply had none.
            Assert.Contains(shop.Engine.Log.Texts(LogLevel.Warning), t => t.StartsWith("The shop's answer 400 BadRequest isn't shown: ", StringComparison.Ordinal)
                && t.EndsWith($"({type ?? "no content type"})", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(201, ShopVerdict.Accepted)]
    [InlineData(400, ShopVerdict.Refused)]
    public async Task A_body_that_stops_coming_ends_at_its_deadline_with_the_status_kept_and_no_text(int status, ShopVerdict verdict)
    {
        await using var shop = await ShopScope.StartAsync();
        // Stays incomplete until the finally block, so the status arrives but the body doesn't.
        var rest = new TaskCompletionSource();
        shop.Server.Script("POST", Messages, new ShopReply(status, "Order already received", ContentType: "text/plain") { HoldBody = rest.Task });
        try
        {
            var sending = Rest.PlaceOrder(null, "a@b.example", "+79990001122", Product());
            // The engine's clock moves one second per round, up to 500 seconds, with a real pause
            // of 10 ms so that pending work can run and set its timers. A single large step could
            // pass before the deadline's timer exists. BodyDeadline must stay below 500 seconds
            // for this loop to reach it.
            for (var i = 0; i < 500 && !sending.IsCompleted; i++)
            {
                shop.Engine.Time.Advance(TimeSpan.FromSeconds(1));
                await Task.Delay(10, TestContext.Current.CancellationToken);
            }

            // Checked before the await, so a writer that never gives up fails with this message
            // and doesn't hang the test.
            Assert.True(sending.IsCompleted, "the writer still waits for the body");
            using var response = await sending;
            var answer = await ShopAnswer.Judge(response);
            Assert.Equal((verdict, null), (answer.Verdict, answer.Text));
            Assert.Contains($"not complete within {ReplyBody.BodyDeadline.TotalSeconds} s", shop.Engine.Log.All, StringComparison.Ordinal);
        }
        finally
        {
            // Releases the held body even after a failure, and before the ShopScope is disposed at
            // the end of the method.
            rest.SetResult();
        }
    }

    /// <summary>
    /// One byte per character, so the same length serves for the limit in characters and the limit
    /// in bytes.
    /// </summary>
    private static byte[] Text(int length) => [.. Enumerable.Repeat((byte)'a', length)];

    /// <summary>
    /// Separators stand only between the lines: a count of 3 gives two of them and no empty line at
    /// the end.
    /// </summary>
    private static byte[] Lines(int count, string separator) => Encoding.UTF8.GetBytes(string.Join(separator, Enumerable.Repeat("Refused", count)));
}
