/*
 * Drives the app's own client code, and raw HTTP requests, against a shop process on this machine
 * that scripts/local-shop.sh starts and stops. StartLocalShop runs the script and turns the
 * variables it exports into a dictionary; the tests take the host, the trust anchor file and the
 * state directory from there, and the state directory is what the stop command gets in their
 * finally blocks. Tests that use the app's code also set static state such as Config.Current and
 * Platform.ReachabilityOverride, and put it back afterwards. What the shop kept is checked by
 * reading its data directory, which lies under the EngineScope's root.
 */
using System.Diagnostics;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Backend;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using MainScene;
using MainScene.DataSets;
using ModelManagers;
using Models.Json;
using Models.MainModels;
using Models.Structs;
using StorageManagement;

namespace KorvaltAR.Tests.Shop;

/// <summary>The app against the local shop, started as ./run starts it.</summary>
public sealed class LocalShopEndToEndTests
{
    /// <summary>
    /// Runs as an AvaloniaFact because the pictures are decoded into Avalonia bitmaps, which need
    /// the headless platform set up.
    /// </summary>
    [AvaloniaFact]
    public async Task An_update_cycle_against_the_local_shop_fills_the_managers_with_its_catalogue()
    {
        using var engine = new EngineScope();
        // Config.Current is static, so the value found here is kept and put back in the finally
        // block for the tests that follow.
        var previousConfig = Config.Current;
        var shop = await StartLocalShop(Path.Combine(engine.Root, "shop-data"));
        try
        {
            // The exported names follow .NET's configuration style, section and key joined by two
            // underscores, but are copied here by hand. A name the script didn't export throws
            // KeyNotFoundException at this point.
            Config.Current = new AppConfig
            {
                Shop = new ShopSettings
                {
                    Host = shop["KORVALTAR_Shop__Host"],
                    ReachabilityProbeUrl = shop["KORVALTAR_Shop__ReachabilityProbeUrl"],
                    TrustAnchorFile = shop["KORVALTAR_Shop__TrustAnchorFile"],
                },
            };
            Platform.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            Cache.Initialize();
            // Both data sets start empty, so the products compared below can't have come from this
            // call.
            Managers.Initialize(new WheelDiscsSO([]), new BrakeSystemsSO([]));
            var cycle = new GameObject("DataUpdateManager").AddComponent(new DataUpdateManager());

            cycle.UpdateData();
            // UpdateData starts the cycle and returns before it is done; UpdateTask is read only
            // after that call. Without the await the managers would be compared while still being
            // filled.
            await cycle.UpdateTask!;

            var host = Config.Current.Shop.Host;
            // The expected products are read from the app's own data set files, so this test holds
            // no list to keep in step with the catalogue.
            var discs = Expected<WheelDisk>("WheelDiscs.json", host);
            var brakes = Expected<BrakeSystem>("BrakeSystems.json", host);
            // Assert.Equal compares the two sequences element by element, so the order of the
            // catalogue counts as well as each id and name.
            Assert.Equal(discs.Select(d => (d.Id, d.Name)), Managers.WheelDiscsManager.WheelDisks.Select(d => (d.Id, d.Name)));
            Assert.Equal(brakes.Select(b => (b.Id, b.Name)), Managers.BrakeSystemsManager.BrakeSystems.Select(b => (b.Id, b.Name)));
            var picture = Managers.WheelDiscsManager.WheelDisks[0].Images![0];
            Assert.StartsWith($"https://{host}/media/discs/", picture.URL, StringComparison.Ordinal);
            Assert.DoesNotContain(LogLevel.Error, engine.Log.Lines.Select(l => l.Level));

            // Its pictures come through the image manager.
            var shown = new TaskCompletionSource<Bitmap?>();
            // LoadImage hands its bitmap to a callback, and the completion source carries it out
            // to the test. TrySetResult lets a second callback pass without an exception.
            await Managers.ImagesManager.LoadImage(picture, (_, p) => shown.TrySetResult(p));
            Assert.Equal(320, (await shown.Task)!.PixelSize.Width);

            // Every model file it names is served, and loads with its slots named for recolouring.
            foreach (var product in Managers.WheelDiscsManager.WheelDisks.Cast<Model>().Concat(Managers.BrakeSystemsManager.BrakeSystems).Where(p => p.HasAR))
            {
                // Only the first model of a product is fetched, so a product with HasAR set must
                // name at least one.
                var file = await Downloader.DownloadFBXToFile(product.Models![0]);
                Assert.NotNull(file);
                var load = ModelLoads.Start(file).Await(engine);
                Assert.Equal(1f, load.Context.Progress);
                var slots = load.Context.RootGameObject!.GetComponentInChildren<MeshRenderer>()!.SharedMaterials.Select(m => m.Name).ToList();
                // Only the part after the last underscore is compared: a slot called Rim_1 gives
                // 1, and a name without an underscore stays whole. The order of the slots counts
                // too.
                Assert.Equal(["1", "2", "default"], slots.Select(n => n.Split('_')[^1]));
            }
        }
        finally
        {
            Platform.ReachabilityOverride = null;
            Config.Current = previousConfig;
            // A missing state entry gives an empty argument here instead of an exception, which
            // would hide the failure that led into the finally block.
            await Script("stop", shop.GetValueOrDefault("KORVALTAR_SHOP_STATE", string.Empty));
        }
    }

    /// <summary>
    /// Signs in as ann, then bob, then ann again, to show that a profile belongs to the token's
    /// subject; then sends designs whose attachments have awkward names or sizes and looks at what
    /// reached the disk.
    /// </summary>
    [AvaloniaFact]
    public async Task The_local_shop_keeps_profiles_by_subject_and_stores_requests_with_safe_file_names()
    {
        using var engine = new EngineScope();
        var previousConfig = Config.Current;
        var data = Path.Combine(engine.Root, "shop-data");
        var shop = await StartLocalShop(data);
        try
        {
            Config.Current = new AppConfig
            {
                Shop = new ShopSettings { Host = shop["KORVALTAR_Shop__Host"], TrustAnchorFile = shop["KORVALTAR_Shop__TrustAnchorFile"] },
            };
            Platform.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            Cache.Initialize();
            // UserProfile is static, so a user left by another test would defeat the check below
            // that nobody is signed in.
            UserProfile.ResetForTests();

            // Nobody signed in: the shop refuses the profile.
            Assert.Null(await Backend.Backend.GetUserInfo());

            // The subject in the token is what the shop keys the profile by; the e-mail address is
            // given to FakeUser separately.
            await UserProfile.UpdateUserAsync(new FakeUser("ann@korvalt.example", token: UnsignedToken("ann")));
            using (var patched = await Backend.Backend.PatchUserInfo(new Models.Profile { Name = "Ann", Country = "FR" }))
            {
                Assert.Equal(System.Net.HttpStatusCode.OK, patched.StatusCode);
            }

            // Bob's empty name shows that Ann's change didn't reach his profile. Signing Ann in
            // again replaces Info, so her name and country must then come back from the shop.
            await UserProfile.UpdateUserAsync(new FakeUser("bob@korvalt.example", token: UnsignedToken("bob")));
            Assert.Equal(string.Empty, UserProfile.Info!.Name);
            await UserProfile.UpdateUserAsync(new FakeUser("ann@korvalt.example", token: UnsignedToken("ann")));
            Assert.Equal(("Ann", "FR", "ann@korvalt.example"), (UserProfile.Info!.Name, UserProfile.Info.Country, UserProfile.Info.Email));

            // The name climbs two directories and holds a blank and a question mark. It is stored
            // as my_sketch_.png: the directories are dropped and each of the two characters
            // becomes an underscore.
            using var sent = await Backend.Backend.SendPersonalDesign(null, "ann@korvalt.example", "+33100000000", "Gold", [1, 2, 3], "image/png", "../../my sketch?.png");
            // One byte more than 15 MB, that is 15,728,641 bytes, for which the shop must answer
            // 413.
            using var tooLarge = await Backend.Backend.SendPersonalDesign(null, "ann@korvalt.example", "+33100000000", "Big", new byte[(15 * 1024 * 1024) + 1], "image/png", "big.png");

            Assert.Equal(System.Net.HttpStatusCode.OK, sent.StatusCode);
            Assert.Equal(System.Net.HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
            // Each stored message has a directory of its own, so finding exactly one also shows
            // that the oversized design left nothing behind.
            var stored = Assert.Single(Directory.GetDirectories(Path.Combine(data, "messages")));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(stored, "my_sketch_.png")));
            // This matches raw text, including the blank after the colon, so it depends on how
            // message.json is laid out and not just on its values.
            Assert.Contains("\"type\": \"personalDesignOrder\"", File.ReadAllText(Path.Combine(stored, "message.json")), StringComparison.Ordinal);

            // An attachment named as the message's own file keeps both.
            using var clash = await Backend.Backend.SendPersonalDesign(null, "ann@korvalt.example", "+33100000000", "Clash", [4, 5], "image/png", "message.json");
            // The predicate leaves out the first message's directory, so exactly one new one must
            // have appeared.
            var clashed = Assert.Single(Directory.GetDirectories(Path.Combine(data, "messages")), d => d != stored);
            Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(clashed, "_message.json")));
            Assert.Contains("\"comment\": \"Clash\"", File.ReadAllText(Path.Combine(clashed, "message.json")), StringComparison.Ordinal);
        }
        finally
        {
            UserProfile.ResetForTests();
            Platform.ReachabilityOverride = null;
            Config.Current = previousConfig;
            await Script("stop", shop.GetValueOrDefault("KORVALTAR_SHOP_STATE", string.Empty));
        }
    }

    /// <summary>
    /// One raw request and the answer it must get. A null Token sends no Authorization header, a
    /// null Body sends no content, and a null Reply leaves only the status to be checked; otherwise
    /// Reply need only occur somewhere in the answer.
    /// </summary>
    public sealed record HostileRequest(string Name, string Method, string Path, string? Token, string? ContentType, string? Body, int Status, string? Reply = null);

    /// <summary>
    /// Used both in the Content-Type header and between the parts, which must agree for a body to
    /// be readable at all.
    /// </summary>
    private const string Boundary = "b0undary";

    /// <summary>
    /// Exactly the 256 characters the name field allows; one row adds a single x to go over. The
    /// accepted name is looked for again in the stored profile.
    /// </summary>
    private static readonly string LongestName = new('n', 256);

    /// <summary>A multipart body of text parts and file parts (name, file name, bytes as text), with its final boundary unless given another ending.</summary>
    private static string Form(IEnumerable<(string Name, string Value)> fields, IEnumerable<(string Name, string FileName, string Bytes)>? files = null, string? ending = null)
    {
        // Line ends are written out as CRLF, which multipart requires; AppendLine would use the
        // platform's own.
        var body = new System.Text.StringBuilder();
        foreach (var (name, value) in fields)
        {
            body.Append($"--{Boundary}\r\nContent-Disposition: form-data; name=\"{name}\"\r\n\r\n{value}\r\n");
        }

        foreach (var (name, fileName, bytes) in files ?? [])
        {
            body.Append($"--{Boundary}\r\nContent-Disposition: form-data; name=\"{name}\"; filename=\"{fileName}\"\r\nContent-Type: image/png\r\n\r\n{bytes}\r\n");
        }

        // Only null brings the proper closing boundary. An empty string is kept as it is, which is
        // how a row sends a body that just stops.
        return body.Append(ending ?? $"--{Boundary}--\r\n").ToString();
    }

    /// <summary>
    /// The defaults are values the shop accepts, so a row overrides just the field it wants refused
    /// and the reason for the answer stays clear.
    /// </summary>
    private static (string, string)[] Fields(string type, string comment = "Gold", string email = "ann@korvalt.example", string phone = "+33100000000") =>
        [("email", email), ("phone_number", phone), ("type", type), ("comment", comment)];

    /// <summary>
    /// Three rows expect 200: the personal design without a comment, the birth date 1990-02-28 and
    /// the 256-character name. The test's closing checks on the stored files rest on these three,
    /// so another accepted row would mean changing them as well.
    /// </summary>
    private static HostileRequest[] HostileRequests()
    {
        const string multipart = $"multipart/form-data; boundary={Boundary}";
        const string message = "/api/shop/user-message/";
        var ann = UnsignedToken("ann");
        // The payload names ann and then bob as its subject. Which of the two a JSON reader would
        // take varies, so the shop must answer 401 and not pick one.
        var twice = Part("""{"alg":"none"}""") + "." + Part("""{"sub":"ann","sub":"bob"}""") + ".";
        return
        [
            new("no final boundary", "POST", message, ann, multipart, Form(Fields("perchesOrder"), ending: string.Empty), 400, "malformed"),
            new("a wrong final boundary", "POST", message, ann, multipart, Form(Fields("perchesOrder"), ending: "--other--\r\n"), 400, "malformed"),
            new("no boundary at all", "POST", message, ann, "multipart/form-data", Form(Fields("perchesOrder")), 400, "malformed"),
            new("a file part without a file name", "POST", message, ann, multipart, Form(Fields("personalDesignOrder"), [("file", "", "png")]), 400, "one attachment"),
            new("two file parts", "POST", message, ann, multipart, Form(Fields("personalDesignOrder"), [("file", "a.png", "png"), ("file", "b.png", "png")]), 400, "one attachment"),
            new("a file part under another name", "POST", message, ann, multipart, Form(Fields("personalDesignOrder"), [("sketch", "a.png", "png")]), 400, "one attachment"),
            new("a token that repeats its subject, to the profile", "GET", "/api/account/me/", twice, null, null, 401),
            new("a token that repeats its subject, with a request", "POST", message, twice, multipart, Form(Fields("perchesOrder")), 401),
            new("a token that is no token, with a request", "POST", message, "not-a-token", multipart, Form(Fields("perchesOrder")), 401),
            new("an e-mail address that isn't one", "POST", message, ann, multipart, Form(Fields("perchesOrder", email: "ann-at-korvalt")), 400, """{"email":["Enter a valid email address."]}"""),
            new("a phone number that isn't one", "POST", message, ann, multipart, Form(Fields("perchesOrder", phone: "+0 12")), 400, """{"phone_number":["The phone number entered is not valid."]}"""),
            new("an order without a comment", "POST", message, ann, multipart, Form(Fields("perchesOrder", comment: " ")), 400, "comment"),
            new("a birth date in another format", "PATCH", "/api/account/me/", ann, "application/json", """{"birthdate":"27.12.1990"}""", 400, """{"birthdate":["Date has wrong format. Use one of these formats instead: YYYY-MM-DD."]}"""),
            new("a birth date that is no day", "PATCH", "/api/account/me/", ann, "application/json", """{"birthdate":"1990-02-30"}""", 400, """{"birthdate":["Date has wrong format. Use one of these formats instead: YYYY-MM-DD."]}"""),
            new("a personal design without a comment", "POST", message, ann, multipart, Form(Fields("personalDesignOrder", comment: ""), [("file", "sketch.png", "png")]), 200, "received"),
            new("a birth date as the shop writes it", "PATCH", "/api/account/me/", ann, "application/json", """{"birthdate":"1990-02-28"}""", 200, "1990-02-28"),
            new("a key given twice", "PATCH", "/api/account/me/", ann, "application/json", """{"name":"a","name":"b"}""", 400, "name"),
            new("a name as long as a field holds", "PATCH", "/api/account/me/", ann, "application/json", $$"""{"name":"{{LongestName}}"}""", 200, LongestName),
            new("a name one character longer", "PATCH", "/api/account/me/", ann, "application/json", $$"""{"name":"{{LongestName}}x"}""", 400, """{"name":["Ensure this field has no more than 256 characters."]}"""),
            new("a country of 15 MB", "PATCH", "/api/account/me/", ann, "application/json", $$"""{"country":"{{new string('c', 15 * 1024 * 1024)}}"}""", 400, "country"),
            new("a surname with a control character", "PATCH", "/api/account/me/", ann, "application/json", """{"surname":"Lee\u0007"}""", 400, """{"surname":["Control characters are not allowed."]}"""),
        ];
    }

    /// <summary>
    /// Uses a plain HttpClient because these bodies, headers and tokens are ones the app's own
    /// client code wouldn't build.
    /// </summary>
    [Fact]
    public async Task The_local_shop_refuses_malformed_input_with_its_reason_and_keeps_only_what_it_reports()
    {
        using var engine = new EngineScope();
        var data = Path.Combine(engine.Root, "shop-data");
        var shop = await StartLocalShop(data);
        try
        {
            using var handler = new System.Net.Http.HttpClientHandler();
            // The handler has to be configured before the first request, since HttpClientHandler
            // refuses changes once it has been used.
            HttpTransport.Configure(handler, shop["KORVALTAR_Shop__TrustAnchorFile"]);
            using var client = new HttpClient(handler);
            var answers = new List<string>();
            foreach (var request in HostileRequests())
            {
                using var message = new HttpRequestMessage(new HttpMethod(request.Method), $"https://{shop["KORVALTAR_Shop__Host"]}{request.Path}");
                if (request.Token is { } token)
                {
                    message.Headers.TryAddWithoutValidation("Authorization", $"Bearer {token}");
                }

                if (request.Body is { } body)
                {
                    message.Content = new StringContent(body);
                    // StringContent sets a text/plain type of its own, which must go before the
                    // row's type is put in. Adding without validation keeps that value exactly as
                    // the row spells it, with or without a boundary.
                    message.Content.Headers.Remove("Content-Type");
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
                }

                using var response = await client.SendAsync(message, TestContext.Current.CancellationToken);
                var reply = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
                var good = (int)response.StatusCode == request.Status && (request.Reply is null || reply.Contains(request.Reply, StringComparison.Ordinal));
                // Failures are collected instead of asserted at once, so a single run names every
                // request that was answered wrongly, with its status and reply.
                answers.Add(good ? "ok" : $"{request.Name}: {(int)response.StatusCode} {reply}");
            }

            Assert.All(answers, a => Assert.Equal("ok", a));
            // Only the one request answered "received" was kept, with its attachment, and only the accepted profile texts.
            var kept = Assert.Single(Directory.GetDirectories(Path.Combine(data, "messages")));
            Assert.True(File.Exists(Path.Combine(kept, "sketch.png")));
            var profile = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "profiles.json")))!["ann"]!;
            // The empty surname and country show that the control character and the 15 MB text
            // weren't kept, and the name is still the 256-character one although a longer one was
            // sent after it.
            Assert.Equal((LongestName, "", "", "1990-02-28"), ((string?)profile["name"], (string?)profile["surname"], (string?)profile["country"], (string?)profile["birthdate"]));
        }
        finally
        {
            await Script("stop", shop.GetValueOrDefault("KORVALTAR_SHOP_STATE", string.Empty));
        }
    }

    /// <summary>
    /// The three cases are an object cut off before its end, valid JSON that is an array and not an
    /// object, and an object that names the same subject twice.
    /// </summary>
    [Theory]
    [InlineData("{\"ann\": {\"name\": \"Ann\"")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ann\": {}, \"ann\": {}}")]
    public async Task A_corrupt_profiles_file_is_set_aside_and_the_shop_starts_with_none(string corrupt)
    {
        using var engine = new EngineScope();
        var data = Path.Combine(engine.Root, "shop-data");
        Directory.CreateDirectory(data);
        // Written before the shop starts, because the file is dealt with at start-up: the checks
        // below run without a single request having been sent.
        File.WriteAllText(Path.Combine(data, "profiles.json"), corrupt);

        var shop = await StartLocalShop(data);
        try
        {
            // The pattern leaves the end of the name open, and the content must be unchanged, so
            // nothing the user had is lost.
            var aside = Assert.Single(Directory.GetFiles(data, "profiles.json.unreadable-*"));
            Assert.Equal(corrupt, File.ReadAllText(aside));
            // The log lies in the state directory, not in the data directory given to the script.
            Assert.Contains("Profiles file", File.ReadAllText(Path.Combine(shop["KORVALTAR_SHOP_STATE"], "shop.log")), StringComparison.Ordinal);
        }
        finally
        {
            await Script("stop", shop.GetValueOrDefault("KORVALTAR_SHOP_STATE", string.Empty));
        }
    }

    /// <summary>
    /// Base64url as tokens use it: the padding is cut off, and plus and slash become minus and
    /// underscore. The 14 bytes of the header {"alg":"none"} give 20 characters with one padding
    /// sign, so 19 remain.
    /// </summary>
    private static string Part(string json) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A token shaped as the identity emulator's: header, payload with the subject, no signature.</summary>
    internal static string UnsignedToken(string subject)
    {
        // The closing dot stands before an empty signature, so the token still has three parts.
        // The subject goes into the JSON unescaped and must hold no quote or backslash.
        return $"{Part("""{"alg":"none"}""")}.{Part($$"""{"sub":"{{subject}}","user_id":"{{subject}}"}""")}.";
    }

    /// <summary>
    /// The {shop} placeholder is replaced before parsing, so the expected addresses carry the same
    /// host as those the shop serves.
    /// </summary>
    private static List<T> Expected<T>(string dataSet, string host)
        where T : class =>
        ModelJson.Read<List<T>>(File.ReadAllText(Path.Combine(RepositoryRoot, "src", "App", "Assets", "DataSets", dataSet)).Replace("{shop}", host, StringComparison.Ordinal))!;

    /// <summary>
    /// Expects exactly one line that begins with "export " and throws on none or several. From
    /// "export A=1 B=x=y" it makes A with 1 and B with x=y, as each pair is split at its first
    /// equals sign only. Pairs are separated by blanks, so a value can't contain one.
    /// </summary>
    internal static async Task<Dictionary<string, string>> StartLocalShop(string dataDirectory)
    {
        var exports = await Script("start", null, ("LOCAL_SHOP_DATA", dataDirectory));
        var line = exports.Split('\n').Single(l => l.StartsWith("export ", StringComparison.Ordinal));
        return line["export ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
    }

    /// <summary>
    /// Runs the script to its end and returns what it wrote to standard output. A null argument is
    /// left out, while an empty one is still passed on.
    /// </summary>
    internal static async Task<string> Script(string command, string? argument, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot, "scripts", "local-shop.sh"));
        start.ArgumentList.Add(command);
        if (argument is not null)
        {
            start.ArgumentList.Add(argument);
        }

        // The shop of the build these tests belong to.
        start.Environment["LOCAL_SHOP_CONFIGURATION"] = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        // Set last, so a caller's variable wins over the inherited environment and the
        // configuration chosen above.
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        // Output is read before waiting for the exit, because a full pipe would stop the script
        // and the wait would never end. Reading ends only when every holder of the pipe has closed
        // it, so a shop left running by the start command must not keep this output open.
        var output = await process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await process.WaitForExitAsync(TestContext.Current.CancellationToken);
        Assert.True(process.ExitCode == 0, $"local-shop.sh {command} failed");
        return output;
    }

    private static string RepositoryRoot => Repository.Root;
}
