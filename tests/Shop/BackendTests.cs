/*
 * Runs the shop's REST calls against a local test server and checks both sides: what was sent and
 * what the caller gets back. Each test starts a ShopScope, sets or scripts the server's replies,
 * makes the call and then reads the recorded requests and the log. The readers turn a failed or
 * unreadable reply into null and a log line, while the writers return the response whatever its
 * status and throw only on bad input. Slow replies are tested with a clock that the test moves
 * itself.
 */
using System.Net;
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using ModelManagers;
using Models;
using Models.MainModels;
using Models.Json;
using Rest = Backend.Backend;

namespace KorvaltAR.Tests.Shop;

public sealed class BackendTests
{
    private const string Products = "/api/shop/products/";
    private const string Me = "/api/account/me/";
    private const string Messages = "/api/shop/user-message/";
    /// <summary>
    /// The reply limit that the deadline and length test hands to its scope: 16 * 1024 = 16384
    /// bytes, small enough to fill exactly.
    /// </summary>
    private const int TextBound = 16 * 1024;

    [Fact]
    public async Task The_readers_ask_the_documented_addresses_and_read_the_replies()
    {
        await using var shop = await ShopScope.StartAsync();
        shop.Server.WheelDisksJson = "[]";
        shop.Server.BrakeSystemsJson = """[{"id":7,"name":"B6","images":[{"url":"https://x.example/b6.png"}]}]""";
        shop.Server.ProfileJson = """{"EMAIL":"a@b.example","Phone_Number":"+1","unknown":1,"name":"Ann"}""";

        var discs = await Rest.GetWheelDisks(CancellationToken.None);
        var brakes = await Rest.GetBrakeSystems(CancellationToken.None);
        var profile = await Rest.GetUserInfo();

        // An empty list is a valid answer and must stay apart from null, which means that the read
        // failed.
        Assert.NotNull(discs);
        Assert.Empty(discs);
        Assert.Equal("B6", Assert.Single(brakes!).Name);
        // Property names match in any case, so "EMAIL" and "Phone_Number" are found, and the
        // unknown property is passed over.
        Assert.Equal(("a@b.example", "+1", "Ann"), (profile!.Email, profile.PhoneNumber, profile.Name));
        // Compares the addresses in the order of the calls; only the wheel disc address carries
        // format=json.
        Assert.Equal(
            [$"GET {Products}?format=json&product_type=WheelDisk", $"GET {Products}?product_type=BrakingSystem", $"GET {Me}"],
            shop.Server.Requests.Select(r => $"{r.Method} {r.Path}{r.Query}"));
        Assert.All(shop.Server.Requests, r => Assert.Equal("en", r.Header("Accept-Language")));
    }

    /// <summary>
    /// The last reply is valid JSON of the wrong shape: its images are plain strings where objects
    /// with a url are expected, and for the profile it is a list instead of an object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("""[{"id":1,"images":["https://x.example/a.png"]}]""")]
    public async Task An_unreadable_reply_yields_none_and_is_logged(string reply)
    {
        await using var shop = await ShopScope.StartAsync();
        shop.Server.WheelDisksJson = reply;
        shop.Server.ProfileJson = reply;

        Assert.Null(await Rest.GetWheelDisks(CancellationToken.None));
        Assert.Null(await Rest.GetUserInfo());
        // One line for each of the two readers, also for "null", which parses but holds nothing.
        Assert.Equal(2, shop.Engine.Log.Texts(LogLevel.Info).Count(t => t.Contains("couldn't be read from", StringComparison.Ordinal)));
    }

    public static TheoryData<string, string, string?> LongOrSlowReplies => new()
    {
        // the reader, how its reply comes, why the read fails (none: it is read)
        { "wheel discs", "filling the bound", null },
        { "wheel discs", "one byte past the bound", $"InvalidDataException: The reply is longer than {TextBound} bytes." },
        { "brake systems", "past the bound with no length given", $"InvalidDataException: The reply is longer than {TextBound} bytes." },
        { "profile", "one byte past the bound", $"InvalidDataException: The reply is longer than {TextBound} bytes." },
        { "profile", "stalling", "TimeoutException: The download stalled: nothing came for 30 s." },
        { "brake systems", "dripping a byte every 5 s", "TimeoutException: The download took longer than 300 s." },
    };

    [Theory]
    [MemberData(nameof(LongOrSlowReplies))]
    public async Task A_reply_past_the_bound_or_slower_than_its_deadlines_fails_the_read_as_a_failed_request_does(string reader, string reply, string? failure)
    {
        await using var shop = await ShopScope.StartAsync(TextBound);
        var (path, query, json, url) = reader switch
        {
            "wheel discs" => (Products, "WheelDisk", """[{"id":1,"name":"Server disc"}]""", Rest.WHEEL_DISK_URL),
            "brake systems" => (Products, "BrakingSystem", """[{"id":2,"name":"Server brake"}]""", Rest.BRAKING_SYSTEM_URL),
            _ => (Me, "", """{"name":"Ann"}""", Rest.USER_INFO_URL),
        };
        using var drops = new SemaphoreSlim(0);
        // JSON allows blanks at its end, so the padded body stays valid and its length alone
        // decides. The texts are ASCII, so characters equal bytes: 16384 are accepted and 16385
        // refused.
        var padded = System.Text.Encoding.UTF8.GetBytes(json.PadRight(reply == "filling the bound" ? TextBound : TextBound + 1));
        // The reply with WriteBody gives no length in advance, so the limit has to be noticed
        // while the bytes arrive; the fixed replies pass their bytes whole.
        var answer = reply switch
        {
            "stalling" => SlowBody.Reply(),
            "dripping a byte every 5 s" => SlowBody.Reply(drops),
            "past the bound with no length given" => new ShopReply(200) { WriteBody = (body, aborted) => body.WriteAsync(padded, aborted).AsTask() },
            _ => new ShopReply(200, Bytes: padded, ContentType: "application/json"),
        };
        // Only the request under test gets the prepared answer. For others, such as the
        // reachability check after a failure, the function returns null.
        shop.Server.Respond(r => r.Path == path && r.Query.Contains(query, StringComparison.Ordinal) ? answer : null);

        var read = Read();
        // Moves the test clock by 5 s a step, up to 1000 s, so a stall of 30 s is reached after
        // about 6 steps and the total of 300 s after about 60. A byte every 5 s keeps the stall
        // limit from being reached, which leaves only the total to end that read. The short real
        // delay gives the network work time to run before the clock moves on.
        for (var step = 0; step < 200 && !read.IsCompleted; step++)
        {
            drops.Release();
            await Task.Delay(10, TestContext.Current.CancellationToken);
            shop.Engine.Time.Advance(TimeSpan.FromSeconds(5));
        }

        // Checked before the await below, so a reader that ignores its deadlines fails the test
        // instead of hanging it.
        Assert.True(read.IsCompleted, "the reader is still reading");
        // A result is expected exactly when no failure is named; the two log checks below follow
        // the same rule.
        Assert.Equal(failure is null, await read is not null);
        Assert.Equal(failure is not null, shop.Engine.Log.Contains(LogLevel.Info, $"Downloading {url} failed: {failure}"));
        Assert.Equal(failure is not null, shop.Engine.Log.Contains(LogLevel.Info, "Checking internet reachability "));
        // The probe reached its page: nothing tells the user the network is down, and the shop didn't fail.
        Assert.Equal((0, 0), (shop.ConnectionLost, shop.ServerFailures));

        // The readers return different types, so their results are widened to object; the test
        // needs only null or not null.
        async Task<object?> Read() => reader switch
        {
            "wheel discs" => await Rest.GetWheelDisks(CancellationToken.None),
            "brake systems" => await Rest.GetBrakeSystems(CancellationToken.None),
            _ => await Rest.GetUserInfo(),
        };
    }

    [Fact]
    public async Task A_cancelled_token_sends_nothing()
    {
        await using var shop = await ShopScope.StartAsync();

        // The token is cancelled before the call, so the reader must give null without a request
        // reaching the server.
        Assert.Null(await Rest.GetWheelDisks(new CancellationToken(canceled: true)));
        Assert.Null(await Rest.GetBrakeSystems(new CancellationToken(canceled: true)));
        Assert.Empty(shop.Server.Requests);
    }

    [Fact]
    public async Task A_signed_in_users_profile_arrives_through_the_profile_with_the_identitys_email()
    {
        await using var shop = await ShopScope.StartAsync();
        shop.Server.ProfileJson = """{"email":"old@shop.example","name":"Ann","country":"FR"}""";

        await UserProfile.UpdateUserAsync(new FakeUser("me@korvalt.example", token: "tok"));

        Assert.Equal(("me@korvalt.example", "Ann", "FR"), (UserProfile.Info!.Email, UserProfile.Info.Name, UserProfile.Info.Country));
        Assert.Equal("Bearer tok", shop.Server.RequestsTo(Me).Single().Header("Authorization"));
    }

    /// <summary>
    /// Null, empty and blank texts are left out, so a patch of nothing but blanks is "{}". Email
    /// and phone number are not sent even when set. Letters outside ASCII stay as they are, and
    /// only the quotes are escaped.
    /// </summary>
    public static TheoryData<Profile, string> Patches => new()
    {
        { new Profile { Name = "Ann", Surname = "  ", MiddleName = null, Birthdate = "1990-01-02", Country = "RU", Email = "a@b.example", PhoneNumber = "+1" }, """{"name":"Ann","birthdate":"1990-01-02","country":"RU"}""" },
        { new Profile { Name = "", Surname = "\t", Email = "a@b.example" }, "{}" },
        { new Profile { Name = "Анна \"Q\"", Surname = "Ли", MiddleName = "Ю", Birthdate = "2000-12-31", Country = "中国" }, """{"name":"Анна \"Q\"","surname":"Ли","middle_name":"Ю","birthdate":"2000-12-31","country":"中国"}""" },
    };

    [Theory]
    [MemberData(nameof(Patches))]
    public async Task The_partial_update_sends_exactly_the_non_blank_texts_in_order(Profile profile, string json)
    {
        await using var shop = await ShopScope.StartAsync();

        using var response = await Rest.PatchUserInfo(profile);

        var request = shop.Server.RequestsTo(Me).Single();
        Assert.Equal("PATCH", request.Method);
        // Compares the raw text, not the parsed values, so the order of the properties and the
        // escaping count too.
        Assert.Equal(json, request.BodyText);
        Assert.Equal("application/json; charset=utf-8", request.Header("Content-Type"));
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, json));
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, "Updated user"));
    }

    [Fact]
    public async Task A_patch_answered_other_than_200_is_logged_as_failed_and_still_returned()
    {
        await using var shop = await ShopScope.StartAsync();
        // 204 is a success in HTTP, but the patch counts only 200 as updated, so this reply takes
        // the error path.
        shop.Server.Script("PATCH", Me, new ShopReply(204));

        using var response = await Rest.PatchUserInfo(new Profile { Name = "Ann" });

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        // The status name and the reason phrase follow each other without a space: "NoContent" and
        // "No Content".
        Assert.True(shop.Engine.Log.Contains(LogLevel.Error, "Failed to patch user. NoContentNo Content"));
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, "response No Content  NoContent"));
    }

    [Fact]
    public async Task An_order_sends_four_text_parts_and_never_the_users_name()
    {
        await using var shop = await ShopScope.StartAsync();
        var product = ModelJson.Read<List<WheelDisk>>("""[{"id":1,"name":"Korvalt KF-1"}]""")![0];
        // A refusal with a body shows two things: the writer returns the 400 instead of throwing,
        // and it logs the server's text.
        shop.Server.Script("POST", Messages, new ShopReply(400, "bad"));

        using var response = await Rest.PlaceOrder("Ann Secret", "a@b.example", "+79990001122", product);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var request = shop.Server.RequestsTo(Messages).Single();
        // The product's name travels as the comment; it is the only thing in the order that tells
        // which product is meant.
        Assert.Equal(
            [("email", "a@b.example"), ("phone_number", "+79990001122"), ("type", "perchesOrder"), ("comment", "Korvalt KF-1")],
            request.Parts.Select(p => (p.Name, p.Text)));
        Assert.All(request.Parts, p => Assert.Equal("text/plain; charset=utf-8", p.ContentType));
        // The name is passed to PlaceOrder but must not appear anywhere in the body.
        Assert.DoesNotContain("Ann Secret", request.BodyText, StringComparison.Ordinal);
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, "message"));
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, "bad"));
    }

    [Fact]
    public async Task A_personal_design_request_adds_the_file_as_a_fifth_part()
    {
        await using var shop = await ShopScope.StartAsync();
        byte[] file = [1, 2, 3, 250];

        using var response = await Rest.SendPersonalDesign("Ann", "a@b.example", "+1", "Gold spokes", file, "image/png", "sketch 1.png");

        var parts = shop.Server.RequestsTo(Messages).Single().Parts;
        // The four text parts keep the order they have in an order, and the file comes after them.
        // The checks by index below rely on this.
        Assert.Equal(["email", "phone_number", "type", "comment", "file"], parts.Select(p => p.Name));
        Assert.Equal(("personalDesignOrder", "Gold spokes"), (parts[2].Text, parts[3].Text));
        Assert.Equal(("image/png", "sketch 1.png"), (parts[4].ContentType, parts[4].FileName));
        // The bytes must arrive unchanged; 250 is no valid UTF-8, so a detour through text would
        // spoil it.
        Assert.Equal(file, parts[4].Bytes);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
    }

    /// <summary>
    /// These names hold what is awkward in a quoted header value: quotes, line breaks, letters
    /// outside ASCII, and the signs %, ; and =.
    /// </summary>
    [Theory]
    [InlineData("design \"v2\".png")]
    [InlineData("line\rbreak.png")]
    [InlineData("line\nbreak.png")]
    [InlineData("эскиз \"日本\"\r\n.pdf")]
    [InlineData("50% off;a=b.png")]
    public async Task Any_legal_file_name_reaches_the_server_whole_in_filename_star_and_percent_encoded_in_filename(string fileName)
    {
        await using var shop = await ShopScope.StartAsync();

        // A null user name is accepted, unlike the null texts and file that fail further down.
        using var response = await Rest.SendPersonalDesign(null, "a@b.example", "+1", "c", [7], "image/png", fileName);

        var file = shop.Server.RequestsTo(Messages).Single().Parts[^1];
        Assert.Equal(fileName, file.FileName);
        // Undoes just the three escapes for quote, CR and LF. The rest must already match, so in
        // "50% off;a=b.png" the percent sign has to arrive as it is, not as %25.
        Assert.Equal(fileName, file.PlainFileName!.Replace("%22", "\"", StringComparison.Ordinal).Replace("%0D", "\r", StringComparison.Ordinal).Replace("%0A", "\n", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
    }

    [Fact]
    public async Task A_writer_with_missing_or_bad_input_fails_before_anything_is_sent()
    {
        await using var shop = await ShopScope.StartAsync();
        // Without a name in the JSON the product's Name is null, and that would be the comment
        // part.
        var unnamed = ModelJson.Read<List<WheelDisk>>("""[{"id":1}]""")![0];

        await Assert.ThrowsAsync<ArgumentNullException>(() => Rest.PlaceOrder("n", "a@b.example", "+1", unnamed));
        await Assert.ThrowsAsync<ArgumentNullException>(() => Rest.PlaceOrder("n", null!, "+1", unnamed));
        // The content type is parsed while the request is being built, so text that is no media
        // type fails here and not at the server.
        await Assert.ThrowsAsync<FormatException>(() => Rest.SendPersonalDesign("n", "a@b.example", "+1", "c", [1], "not a type", "f.png"));
        await Assert.ThrowsAsync<ArgumentNullException>(() => Rest.SendPersonalDesign("n", "a@b.example", "+1", "c", null!, "image/png", "f.png"));

        // Covers the four calls above: input is checked before the connection is used, so no
        // half-filled request arrives.
        Assert.Empty(shop.Server.Requests);
    }
}
