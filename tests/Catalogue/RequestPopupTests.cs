/*
 * Drives the order form and the personal design form in the main scene against a local shop
 * server, and checks both what the form shows and which parts the server received. A test starts a
 * scene with a profile, opens a form, types or picks a file and clicks Send. Sending goes on after
 * the click, so the tests poll with RunUntil for a request, a message view or a log line before
 * they assert. Scripted replies can be held by a TaskCompletionSource, which lets a test act in
 * the middle of a send. Several tests rest on one rule: an answer belongs to the opening of the
 * form that sent it.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Services.Identity;
using Engine.UI;
using KorvaltAR.Tests.Support;
using Languages;
using MainScene;
using ModelManagers;
using Models;
using Models.Json;
using Models.MainModels;
using SkiaSharp;
using UI;
using Views;

namespace KorvaltAR.Tests.Catalogue;

public sealed class RequestPopupTests
{
    /// <summary>
    /// Requests are scripted and counted by this path, so a request to any other path doesn't enter
    /// the counts.
    /// </summary>
    private const string Messages = "/api/shop/user-message/";
    /// <summary>
    /// Names both the view and its root element. It is a constant because InlineData takes nothing
    /// else.
    /// </summary>
    private const string Order = "PlaceOrder";
    private const string Design = "PersonalDesignView";

    /// <summary>
    /// Each call reads a new record. Its name is what the order sends as the comment part.
    /// </summary>
    private static WheelDisk Product() => ModelJson.Read<List<WheelDisk>>("""[{"id":3,"name":"Korvalt KF-2"}]""")![0];

    [AvaloniaFact]
    public async Task An_order_opens_with_the_profile_and_sends_exactly_its_four_parts()
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());

        ViewsController.OpenPlaceOrderPopup(Product());
        scene.Settle();
        var fields = new[] { "Name", "PhoneNumber", "Email" }.Select(n => scene.Element<TextField>(Order, n)).ToList();
        // The three fields come from the profile, and the missing placeholder class shows that
        // they count as filled.
        Assert.Equal(["Anna", "+79991234567", "anna@korvalt.example"], fields.Select(f => f.Value));
        Assert.All(fields, f => Assert.DoesNotContain(ElementExtensions.PLACEHOLDER_CLASS_NAME, f.Classes));
        Assert.Equal("Send", scene.Element<Button>(Order, "SendButton").Content);

        scene.Click(scene.Element<Button>(Order, "SendButton"));

        // The message view becoming the open one marks the end of the send; until then the form is
        // still waiting.
        Assert.True(scene.RunUntil(() => ViewsController.CurrentlyOpened is IMessageView));
        Assert.Equal("Successfully!", scene.Element<TextBlock>("MessagePopup", "Message").Text);
        Assert.False(scene.Element<Control>(Order, Order).IsVisible);
        var request = Assert.Single(scene.Shop.Server.RequestsTo(Messages));
        // Names, texts and order are all compared, so an extra or moved part fails too. The
        // customer's name is not among the parts, though the form shows it; it appears in the log
        // line checked below.
        Assert.Equal(
            [("email", "anna@korvalt.example"), ("phone_number", "+79991234567"), ("type", "perchesOrder"), ("comment", "Korvalt KF-2")],
            request.Parts.Select(p => (p.Name, p.Text)));
        Assert.True(scene.Scope.Log.Contains(LogLevel.Info, "Send order. Values: Anna  +79991234567  anna@korvalt.example"));
    }

    [AvaloniaTheory]
    [InlineData(Order)]
    [InlineData(Design)]
    public async Task An_empty_profile_shows_the_placeholders_and_a_typed_placeholder_still_counts_as_unfilled(string form)
    {
        await using var scene = await RequestScene.StartAsync(new Profile());
        Open(form);
        scene.Settle();
        var name = scene.Element<TextField>(form, "Name");
        var phone = scene.Element<TextField>(form, "PhoneNumber");
        var email = scene.Element<TextField>(form, "Email");
        // An unfilled field returns its placeholder as its Value, so a typed "Name" reads the same
        // as an empty name field.
        Assert.Equal(["Name", "+7 (___) ___-__-__", "name@example.com"], new[] { name, phone, email }.Select(f => f.Value));
        Assert.All(new[] { name, phone, email }, f => Assert.Contains(ElementExtensions.PLACEHOLDER_CLASS_NAME, f.Classes));

        // Phone and email get usable values, which leaves the name as the one reason for the
        // refusal.
        scene.Type(name, "Name");
        scene.Type(phone, "+79990000000");
        scene.Type(email, "x@korvalt.example");
        scene.Click(scene.Element<Button>(form, "SendButton"));

        var error = scene.Element<TextBlock>(form, "ErrorLabel");
        Assert.True(RequestScene.Shown(error));
        Assert.Equal("Please fill in all fields", error.Text);
        // The refusal happens in the form, before anything goes to the server.
        Assert.Empty(scene.Shop.Server.RequestsTo(Messages));
    }

    [AvaloniaFact]
    public async Task A_personal_design_sends_five_parts_with_the_file_its_type_and_name_and_an_untouched_comment_empty()
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        // A real JPEG under an upper-case extension: the type expected below, image/jpeg, shows
        // that the extension's case doesn't matter.
        var jpeg = TestPictures.Encode(4, 4, SKColors.Teal, SKEncodedImageFormat.Jpeg);
        var path = WriteFile(scene, "X.JPG", jpeg);
        ViewsController.Open(PopupType.PERSONAL_DESIGN);
        scene.Settle();
        Assert.Equal("Upload a file", UploadLabel(scene));

        scene.Pick(path);
        Assert.Equal("X.JPG", UploadLabel(scene));
        // Single also proves that the file dialog was asked for just once, with these three types
        // on offer.
        Assert.Equal(["image/png", "image/jpeg", "application/pdf"], scene.Dialog.Requests.Single());
        Assert.True(scene.Scope.Log.Contains(LogLevel.Info, "Permission result: Granted"));
        scene.Click(scene.Element<Button>(Design, "SendButton"));

        Assert.True(scene.RunUntil(() => ViewsController.CurrentlyOpened is IMessageView));
        var parts = Assert.Single(scene.Shop.Server.RequestsTo(Messages)).Parts;
        Assert.Equal(["email", "phone_number", "type", "comment", "file"], parts.Select(p => p.Name));
        // Part 2 is the type and part 3 the comment. An untouched comment is still sent, as an
        // empty text, so the file stays the fifth part.
        Assert.Equal(("personalDesignOrder", string.Empty), (parts[2].Text, parts[3].Text));
        Assert.Equal(("X.JPG", "image/jpeg"), (parts[4].FileName, parts[4].ContentType));
        // The file must arrive byte for byte, not encoded again.
        Assert.Equal(jpeg, parts[4].Bytes);

        // The next opening starts without a file; the comment keeps what the user wrote.
        scene.Type(scene.Element<TextField>(Design, "Comment"), "Matte black, 20 inch");
        ViewsController.Open(PopupType.PERSONAL_DESIGN);
        scene.Settle();
        Assert.Equal("Upload a file", UploadLabel(scene));
        Assert.Equal("Matte black, 20 inch", scene.Element<TextField>(Design, "Comment").Value);
        // Profile fields and comment are filled at this point, so the error comes from the missing
        // file: this form can't be sent without one.
        scene.Click(scene.Element<Button>(Design, "SendButton"));
        Assert.Equal("Please fill in all fields", scene.Element<TextBlock>(Design, "ErrorLabel").Text);
    }

    /// <summary>
    /// 15 MiB is 15 × 1024 × 1024 = 15728640 bytes. One byte less is accepted and the limit itself
    /// is refused.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(15728639, true)]
    [InlineData(15728640, false)]
    public async Task A_file_of_15_MiB_or_more_is_refused_and_the_file_held_before_is_the_one_sent(int size, bool accepted)
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        var first = WriteFile(scene, "first.png", TestPictures.Png());
        // Only the first eight bytes are written and the rest stay zero; the size is what is
        // tested.
        var bytes = new byte[size];
        "%PDF-1.7"u8.CopyTo(bytes);
        var big = WriteFile(scene, "drawing.pdf", bytes);
        ViewsController.Open(PopupType.PERSONAL_DESIGN);
        // A file is held before the big one is picked, so a refusal can show whether it is kept or
        // lost.
        scene.Pick(first);

        scene.Pick(big);

        var error = scene.Element<TextBlock>(Design, "ErrorLabel");
        Assert.Equal(!accepted, RequestScene.Shown(error));
        // An accepted file replaces the held one; a refused one leaves the label on "first.png".
        Assert.Equal(accepted ? "drawing.pdf" : "first.png", UploadLabel(scene));
        if (!accepted)
        {
            Assert.Equal("File Max Size 15MB", error.Text);
        }

        scene.Click(scene.Element<Button>(Design, "SendButton"));
        Assert.True(scene.RunUntil(() => scene.Shop.Server.RequestsTo(Messages).Count == 1));
        // The file is the last of the parts, hence the index from the end.
        var file = scene.Shop.Server.RequestsTo(Messages)[0].Parts[^1];
        // The label alone could mislead, so name, type and length are also checked on what the
        // server received.
        Assert.Equal(accepted ? ("drawing.pdf", "application/pdf", size) : ("first.png", "image/png", TestPictures.Png().Length), (file.FileName, file.ContentType, file.Bytes.Length));
    }

    /// <summary>
    /// Content and extension disagree on purpose in the first two rows: JPEG bytes named .png go as
    /// image/png. An extension outside the dialog's types, such as .svg, isn't refused but goes as
    /// application/octet-stream.
    /// </summary>
    public static TheoryData<string, byte[], string> Contents => new()
    {
        // name, content, type it is sent with
        { "renamed.png", TestPictures.Encode(3, 3, SKColors.Red, SKEncodedImageFormat.Jpeg), "image/png" },
        { "scan.pdf", TestPictures.Png(), "application/pdf" },
        { "photo.jpeg", TestPictures.Encode(3, 3, SKColors.Red, SKEncodedImageFormat.Jpeg), "image/jpeg" },
        { "drawing.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"/>"u8.ToArray(), "application/octet-stream" },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Contents))]
    public async Task A_file_is_typed_by_its_extension_whatever_its_first_bytes(string name, byte[] content, string sentAs)
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        ViewsController.Open(PopupType.PERSONAL_DESIGN);

        scene.Pick(WriteFile(scene, name, content));

        Assert.Equal(name, UploadLabel(scene));
        Assert.False(RequestScene.Shown(scene.Element<TextBlock>(Design, "ErrorLabel")));
        scene.Click(scene.Element<Button>(Design, "SendButton"));
        Assert.True(scene.RunUntil(() => scene.Shop.Server.RequestsTo(Messages).Count == 1));
        var file = scene.Shop.Server.RequestsTo(Messages)[0].Parts[^1];
        Assert.Equal((name, sentAs), (file.FileName, file.ContentType));
        // The extension decides the declared type only; the bytes go unchanged even where they
        // don't match it.
        Assert.Equal(content, file.Bytes);
    }

    /// <summary>
    /// Each of these would trip a plain read in its own way: /dev/zero never ends, a pipe without a
    /// writer blocks whoever opens it, and a folder has no bytes to read.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("/dev/zero")]
    [InlineData("pipe.png")]
    [InlineData("folder.png")]
    public async Task A_pipe_a_device_or_a_folder_is_refused_without_blocking_and_the_earlier_file_stays(string special)
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        var earlier = WriteFile(scene, "earlier.png", TestPictures.Png());
        // The device exists already and is used by its full path; the pipe and the folder are made
        // under the scene's own root.
        var path = special.StartsWith('/') ? special : Path.Combine(scene.Scope.Root, special);
        if (special == "pipe.png")
        {
            // mkfifo returns 0 on success. Without this check a pipe that was never made could
            // pass for a refused one.
            Assert.Equal(0, Mkfifo(path));
        }
        else if (special == "folder.png")
        {
            Directory.CreateDirectory(path);
        }

        ViewsController.Open(PopupType.PERSONAL_DESIGN);
        scene.Pick(earlier);

        scene.Pick(path);

        // Read straight after the pick, without polling, so the refusal must be there by the time
        // Pick returns.
        Assert.Equal("Error!", scene.Element<TextBlock>(Design, "ErrorLabel").Text);
        Assert.Equal("earlier.png", UploadLabel(scene));
    }

    [AvaloniaFact]
    public async Task While_a_request_runs_a_second_Send_and_Upload_do_nothing()
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        var release = new TaskCompletionSource();
        // The reply is held until release completes, which keeps the first request running through
        // the clicks below.
        scene.Shop.Server.Script("POST", Messages, new ShopReply(201, "{}") { Hold = release.Task });
        ViewsController.Open(PopupType.PERSONAL_DESIGN);
        scene.Pick(WriteFile(scene, "a.png", TestPictures.Png()));
        var send = scene.Element<Button>(Design, "SendButton");

        scene.Click(send);
        // The second click has to wait until the request has reached the server, or it might not
        // fall within a running send.
        Assert.True(scene.RunUntil(() => scene.Shop.Server.RequestsTo(Messages).Count == 1));
        scene.Click(send);
        scene.Click(scene.Element<Button>(Design, "UploadButton"));
        // A second of frames gives a wrongly accepted click time to show itself as a request or an
        // open dialog.
        scene.Scope.Advance(TimeSpan.FromSeconds(1));

        Assert.True(RequestScene.Shown(scene.Element<Control>(Design, "Loader")));
        Assert.False(scene.Dialog.IsOpen);
        release.SetResult();
        Assert.True(scene.RunUntil(() => ViewsController.CurrentlyOpened is IMessageView));
        Assert.Single(scene.Shop.Server.RequestsTo(Messages));
        // The one dialog request is from the pick made before sending; the click on Upload added
        // none.
        Assert.Single(scene.Dialog.Requests);
    }

    /// <summary>
    /// The rows with a 5xx status close the form, and the others keep it open. A known phrase in
    /// the body gives its own label and the short plain text of the 409 is shown as it stands,
    /// while an HTML page, a 3 MiB text and an empty body all end as "Error!".
    /// </summary>
    public static TheoryData<int, string?, string?, string?> Answers => new()
    {
        // status, content type, body, error label (none: the form closes with the service-unavailable message)
        { 500, null, null, null },
        { 503, null, null, null },
        { 400, "application/json", "{\"email\":[\"Enter a valid email address.\"]}", "Incorrect email format" },
        { 400, "application/json", "{\"phone_number\":[\"The phone number entered is not valid.\"]}", "Incorrect phone number format" },
        // The shop's field errors are known by their phrases however long the body that holds them.
        { 400, "application/json", "{\"name\":[\"" + new string('n', 300) + "\"],\"email\":[\"Enter a valid email address.\"]}", "Incorrect email format" },
        { 409, null, "Order already received", "Order already received" },
        { 403, "text/html", "<html><head><title>403 Forbidden</title></head><body><center><h1>403 Forbidden</h1></center></body></html>", "Error!" },
        { 413, "text/plain", new string('x', 3 * 1024 * 1024), "Error!" },
        { 400, null, "", "Error!" },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Answers))]
    public async Task The_servers_answer_closes_the_form_with_a_message_or_keeps_it_with_the_error(int status, string? type, string? body, string? label)
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        scene.Shop.Server.Script("POST", Messages, new ShopReply(status, body, ContentType: type));
        ViewsController.OpenPlaceOrderPopup(Product());
        scene.Settle();
        // "Boris" differs from the profile's "Anna", so finding it afterwards means the input was
        // kept, not filled in again from the profile.
        scene.Type(scene.Element<TextField>(Order, "Name"), "Boris");

        scene.Click(scene.Element<Button>(Order, "SendButton"));
        // A hidden loader alone would also be true before the send has begun, so an outcome,
        // either error or message, is required with it.
        Assert.True(scene.RunUntil(() => !RequestScene.Shown(scene.Element<Control>(Order, "Loader"))
            && (RequestScene.Shown(scene.Element<TextBlock>(Order, "ErrorLabel")) || ViewsController.CurrentlyOpened is IMessageView)));

        if (label is null)
        {
            Assert.Equal("Sorry, the service is temporarily unavailable. Please try again later", scene.Element<TextBlock>("MessagePopup", "Message").Text);
            Assert.False(scene.Element<Control>(Order, Order).IsVisible);
            // The cast makes the status print as its name, so 500 is logged as
            // "InternalServerError 500".
            Assert.True(scene.Scope.Log.Contains(LogLevel.Error, $"Server connection failed. Status code {(System.Net.HttpStatusCode)status} {status}"));
        }
        else
        {
            Assert.Equal(label, scene.Element<TextBlock>(Order, "ErrorLabel").Text);
            Assert.True(RequestScene.Shown(scene.Element<Control>(Order, Order)));
            Assert.Equal("Boris", scene.Element<TextField>(Order, "Name").Value);
        }
    }

    /// <summary>
    /// Either earlier answer would leave a trace if it reached the reopened form: 201 would close
    /// it with the success message, and 409 would put its text in the error label.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(201)]
    [InlineData(409)]
    public async Task A_form_opened_again_while_its_send_runs_sends_anew_and_the_earlier_answer_leaves_it_alone(int earlier)
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        var first = new TaskCompletionSource();
        var second = new TaskCompletionSource();
        // The replies are given in order, one to each send, and each is held by its own source, so
        // the test decides when either answer arrives.
        scene.Shop.Server.Script("POST", Messages, new ShopReply(earlier, "Order already received") { Hold = first.Task }, new ShopReply(201, "{}") { Hold = second.Task });
        ViewsController.OpenPlaceOrderPopup(Product());
        scene.Settle();
        scene.Click(scene.Element<Button>(Order, "SendButton"));
        Assert.True(scene.RunUntil(() => scene.Shop.Server.RequestsTo(Messages).Count == 1));

        // Going back closes the form while its request is still held at the server; the send
        // itself goes on.
        scene.Click(scene.Element<Button>(Order, "ReturnButton"));
        ViewsController.OpenPlaceOrderPopup(Product());
        scene.Settle();
        var name = scene.Element<TextField>(Order, "Name");
        scene.Type(name, "Boris");
        scene.Click(scene.Element<Button>(Order, "SendButton"));
        // A second request while the first is unanswered shows that the running send doesn't block
        // the reopened form.
        Assert.True(scene.RunUntil(() => scene.Shop.Server.RequestsTo(Messages).Count == 2));

        first.SetResult();
        // The log line tells that the earlier answer has been dealt with. Without waiting for it,
        // the checks below could pass simply because nothing had happened yet.
        Assert.True(scene.RunUntil(() => scene.Scope.Log.Texts(LogLevel.Info).Any(t => t.Contains("earlier opening", StringComparison.Ordinal))));
        scene.Settle();
        Assert.True(RequestScene.Shown(scene.Element<Control>(Order, Order)));
        // The loader belongs to the second send, still held, so the first answer must not stop it.
        Assert.True(RequestScene.Shown(scene.Element<Control>(Order, "Loader")));
        Assert.False(RequestScene.Shown(scene.Element<TextBlock>(Order, "ErrorLabel")));
        Assert.False(ViewsController.CurrentlyOpened is IMessageView);
        Assert.Equal("Boris", name.Value);

        second.SetResult();
        Assert.True(scene.RunUntil(() => ViewsController.CurrentlyOpened is IMessageView));
        Assert.Equal("Successfully!", scene.Element<TextBlock>("MessagePopup", "Message").Text);
    }

    public static TheoryData<string, bool> EarlierFailures => new()
    {
        // how the earlier opening's send ends without an answer, whether the reopened form sent anew
        { "connection dropped", false },
        { "connection dropped", true },
        { "token refresh without network", false },
        { "token refresh without network", true },
        { "token refresh timed out", false },
        { "token refresh timed out", true },
    };

    /// <summary>
    /// Covers sends that end in an exception instead of an answer, both with and without a new send
    /// running in the reopened form.
    /// </summary>
    [AvaloniaTheory]
    [MemberData(nameof(EarlierFailures))]
    public async Task A_send_of_an_earlier_opening_that_ends_without_an_answer_leaves_the_reopened_form_alone(string failure, bool sentAnew)
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        var user = (FakeUser)UserProfile.CurrentUser!;
        // Carries a string because it serves in two roles: as the user's pending token, or merely
        // as the signal that releases the held reply.
        var earlier = new TaskCompletionSource<string>();
        var later = new TaskCompletionSource();
        var replies = new List<ShopReply>();
        // A dropped connection needs a request at the server, so it takes the first scripted
        // reply. A token failure stops the send before that, and then the only reply is the one
        // for the new send.
        if (failure == "connection dropped")
        {
            replies.Add(new ShopReply(201) { Hold = earlier.Task, Abort = true });
        }
        else
        {
            user.PendingToken = earlier.Task;
        }

        replies.Add(new ShopReply(201, "{}") { Hold = later.Task });
        scene.Shop.Server.Script("POST", Messages, [.. replies]);
        ViewsController.OpenPlaceOrderPopup(Product());
        scene.Settle();
        scene.Click(scene.Element<Button>(Order, "SendButton"));
        // What shows that the earlier send is under way differs: a request at the server, or one
        // asked token when the send never gets that far.
        Assert.True(scene.RunUntil(() => failure == "connection dropped" ? scene.Shop.Server.RequestsTo(Messages).Count == 1 : user.TokenRequests == 1));
        // The earlier send already waits on its task; clearing the property keeps the next send
        // from waiting on the same one.
        user.PendingToken = null;

        scene.Click(scene.Element<Button>(Order, "ReturnButton"));
        ViewsController.OpenPlaceOrderPopup(Product());
        scene.Settle();
        if (sentAnew)
        {
            scene.Click(scene.Element<Button>(Order, "SendButton"));
            // The count follows the script: two requests after a dropped connection, as both sends
            // arrive, but one after a token failure.
            Assert.True(scene.RunUntil(() => scene.Shop.Server.RequestsTo(Messages).Count == replies.Count));
        }

        switch (failure)
        {
            case "connection dropped":
                // The value is of no account here; completing the task lets the held reply go on
                // to its abort.
                earlier.SetResult(string.Empty);
                break;
            case "token refresh without network":
                earlier.SetException(IdentityException.Aggregate(IdentityErrors.NetworkRequestFailed, new HttpRequestException("Name or service not known")));
                break;
            default:
                // HttpClient reports a timeout this way, as a cancelled task with a
                // TimeoutException inside, so it has to be handled as a failure and not as a
                // cancellation by the user.
                earlier.SetException(new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout of 100 seconds elapsing.", new TimeoutException()));
                break;
        }

        // Waits for the earlier failure to be logged, so that the checks below look at the form
        // after it and not before.
        Assert.True(scene.RunUntil(() => scene.Scope.Log.Texts(LogLevel.Warning).Any(t => t.StartsWith("The request couldn't be sent", StringComparison.Ordinal))));
        scene.Settle();
        Assert.False(RequestScene.Shown(scene.Element<TextBlock>(Order, "ErrorLabel")));
        // With a new send running the loader must stay; without one the reopened form must not
        // show any.
        Assert.Equal(sentAnew, RequestScene.Shown(scene.Element<Control>(Order, "Loader")));
        Assert.True(RequestScene.Shown(scene.Element<Control>(Order, Order)));

        if (sentAnew)
        {
            // The new send must still be able to finish with success after the earlier one has
            // failed.
            later.SetResult();
            Assert.True(scene.RunUntil(() => ViewsController.CurrentlyOpened is IMessageView));
            Assert.Equal("Successfully!", scene.Element<TextBlock>("MessagePopup", "Message").Text);
        }
    }

    /// <summary>
    /// Only the network failure has a text of its own; a session that has ended and an exception of
    /// an unforeseen type share the general one.
    /// </summary>
    public static TheoryData<string, string> TokenFailures => new()
    {
        // how the signed-in user's token fails, the error label
        { "network down", "Network connection error" },
        { "session ended", "Error!" },
        { "unforeseen failure", "Error!" },
    };

    [AvaloniaTheory]
    [MemberData(nameof(TokenFailures))]
    public async Task A_request_whose_token_fails_sends_nothing_stops_the_spinner_says_so_and_keeps_the_input(string failure, string text)
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        ((FakeUser)UserProfile.CurrentUser!).TokenFailure = failure switch
        {
            "network down" => IdentityException.Aggregate(IdentityErrors.NetworkRequestFailed, new HttpRequestException("Name or service not known")),
            "session ended" => IdentityException.Aggregate("TOKEN_EXPIRED"),
            _ => new InvalidOperationException("the token store is broken"),
        };
        ViewsController.OpenPlaceOrderPopup(Product());
        scene.Settle();
        // The address differs from the profile's, so its presence at the end proves that the
        // failure didn't refill the form.
        scene.Type(scene.Element<TextField>(Order, "Email"), "boris@korvalt.example");

        scene.Click(scene.Element<Button>(Order, "SendButton"));

        var error = scene.Element<TextBlock>(Order, "ErrorLabel");
        // Once the error shows, the loader must be gone as well, or the form would look busy with
        // nothing running.
        Assert.True(scene.RunUntil(() => RequestScene.Shown(error)));
        Assert.Equal(text, error.Text);
        Assert.False(RequestScene.Shown(scene.Element<Control>(Order, "Loader")));
        Assert.Equal("boris@korvalt.example", scene.Element<TextField>(Order, "Email").Value);
        // The token is needed before the request is made, so its failure leaves the server without
        // any.
        Assert.Empty(scene.Shop.Server.RequestsTo(Messages));
    }

    [AvaloniaFact]
    public async Task A_request_that_gets_no_answer_stops_the_spinner_says_so_and_keeps_the_input()
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        ViewsController.OpenPlaceOrderPopup(Product());
        scene.Settle();
        scene.Type(scene.Element<TextField>(Order, "Email"), "boris@korvalt.example");

        // Nobody listens on the shop's port any more.
        var port = scene.Shop.Server.Port;
        // Disposing the server in mid-test makes the connection itself fail, unlike the token
        // failures, where no connection is tried.
        await scene.Shop.Server.DisposeAsync();
        // The app must still point at the closed port; otherwise the error could come from a wrong
        // host and not from the missing listener.
        Assert.Equal($"localhost:{port}", Config.Current.Shop.Host);
        scene.Click(scene.Element<Button>(Order, "SendButton"));

        var error = scene.Element<TextBlock>(Order, "ErrorLabel");
        Assert.True(scene.RunUntil(() => RequestScene.Shown(error)));
        Assert.Equal("Network connection error", error.Text);
        Assert.False(RequestScene.Shown(scene.Element<Control>(Order, "Loader")));
        Assert.Equal("boris@korvalt.example", scene.Element<TextField>(Order, "Email").Value);
        // A lost connection keeps the form open for another try, whereas a 5xx answer closes it.
        Assert.True(RequestScene.Shown(scene.Element<Control>(Order, Order)));
    }

    /// <summary>
    /// Lets a theory name its form by a constant. The order form needs a product and so has its own
    /// way of opening.
    /// </summary>
    private static void Open(string form)
    {
        if (form == Order)
        {
            ViewsController.OpenPlaceOrderPopup(Product());
        }
        else
        {
            ViewsController.Open(PopupType.PERSONAL_DESIGN);
        }
    }

    /// <summary>
    /// Files go to a "picked" folder under the scene's root. A second file of the same name would
    /// overwrite the first.
    /// </summary>
    private static string WriteFile(RequestScene scene, string name, byte[] content)
    {
        var path = Path.Combine(scene.Scope.Root, "picked", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// No name is passed, so the text inside the button is found by its type. The label shows the
    /// held file's name, or the invitation to upload when there is none.
    /// </summary>
    private static string? UploadLabel(RequestScene scene) =>
        global::UI.ElementExtensions.Query<TextBlock>(scene.Element<Button>(Design, "UploadButton"), null)!.Text;

    /// <summary>
    /// Calls the C library, so the pipe case needs a Unix-like system. The mode 0x180 is octal 600,
    /// which lets the owner read and write; the call returns -1 on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, uint mode = 0x180);
}
