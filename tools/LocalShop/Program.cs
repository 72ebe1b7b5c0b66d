/*
 * Parses the options, writes a new certificate's PEM, builds the Kestrel host, maps the handlers
 * and runs until shutdown. The handlers share the captured profile store, message store, catalogue
 * and host name. Account requests go through BearerSubject to ProfileStore, while a posted message
 * passes a chain of checks, each with its own error answer, before MessageStore writes it. Start
 * order matters: the anchor is written before the server listens, the real port is known only
 * after StartAsync, and the ready file comes last, so whoever waits for it finds both in place.
 */
using System.Net;
using System.Text.Json.Nodes;
using LocalShop;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.FileProviders;

// The local shop for development runs: the shop server's endpoints over HTTPS on loopback, serving the
// sample catalogue and its pictures, keeping profiles by the bearer token's subject and storing the
// orders and personal-design requests it receives.
ShopOptions options;
try
{
    // Throws ArgumentException for an unknown option, an option without a value, a port outside 0
    // to 65535, or a missing --anchor; these end the run with exit code 2.
    options = ShopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"LocalShop: {e.Message}");
    Console.Error.WriteLine("usage: LocalShop --anchor CERT.pem [--port N] [--data DIR] [--ready FILE] [--assets DIR]");
    return 2;
}

var certificate = SelfSignedCertificate.Create();
// The key pair is new at each start, so a client has to read this file again after a restart.
SelfSignedCertificate.WritePem(certificate, options.AnchorFile);
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.AssetsDirectory });
builder.WebHost.ConfigureKestrel(k =>
{
    // The form fields and a 15 MB attachment, with room for the multipart framing.
    k.Limits.MaxRequestBodySize = MessageStore.MaxAttachmentBytes + (1024 * 1024);
    k.Listen(IPAddress.Loopback, options.Port, l => l.UseHttps(certificate));
});
// Matches the Kestrel limit, 16 MiB in all. A 15.5 MiB attachment therefore gets through form
// reading and meets the handler's own size check, while a 20 MiB one already fails in
// ReadFormAsync.
builder.Services.Configure<FormOptions>(f => f.MultipartBodyLengthLimit = MessageStore.MaxAttachmentBytes + (1024 * 1024));
var app = builder.Build();

var profiles = new ProfileStore(options.DataDirectory, app.Logger);
var messages = new MessageStore(options.DataDirectory);
var catalogue = new Catalogue(Path.Combine(options.AssetsDirectory, "DataSets"));
// The product handlers capture this variable, not its present value, so the host and port assigned
// after start reach the catalogue's addresses.
var host = "localhost";

app.MapGet("/", () => Results.Text("KorvaltAR local shop"));

app.MapGet("/api/shop/products/", (string? product_type) => product_type switch
{
    "WheelDisk" => Results.Text(catalogue.WheelDiscs(host), "application/json"),
    "BrakingSystem" => Results.Text(catalogue.BrakeSystems(host), "application/json"),
    _ => Results.BadRequest(new { detail = "product_type is WheelDisk or BrakingSystem" }),
});

// A subject not seen before gets a blank profile rather than a 404; ProfileStore holds it in
// memory until a patch saves the file.
app.MapGet("/api/account/me/", (HttpRequest request) =>
    BearerSubject.Of(request) is { } subject ? Results.Json(profiles.Get(subject)) : Results.Unauthorized());

app.MapMethods("/api/account/me/", ["PATCH"], async (HttpRequest request) =>
{
    if (BearerSubject.Of(request) is not { } subject)
    {
        return Results.Unauthorized();
    }

    JsonObject? changes;
    // Valid JSON that is not an object, such as [1], leaves changes null without an exception and
    // is refused by the last return.
    try
    {
        // A key given twice is refused while parsing, with its reason, not found later as a failure of the shop.
        changes = await JsonNode.ParseAsync(request.Body, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject;
    }
    catch (System.Text.Json.JsonException e)
    {
        return Results.BadRequest(new { detail = $"a JSON object of texts is expected: {e.Message}" });
    }

    if (changes is not null && ProfileStore.Refusal(changes) is { } refusal)
    {
        return Results.Json(refusal, statusCode: StatusCodes.Status400BadRequest);
    }

    // The date check and its wording are the shop's own; the account screen recognises this body.
    if (changes?["birthdate"] is JsonValue birthdate && birthdate.TryGetValue<string>(out var date)
        && !DateOnly.TryParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _))
    {
        // "2024-02-30" and "2024-2-3" both end here, as does an empty text. A birthdate that is
        // not a string skips this check and makes Patch return null.
        return Results.Json(new JsonObject { ["birthdate"] = new JsonArray("Date has wrong format. Use one of these formats instead: YYYY-MM-DD.") }, statusCode: StatusCodes.Status400BadRequest);
    }

    // Keys that are not editable are ignored, so {"email":"x"} answers 200 with the e-mail
    // unchanged.
    return changes is not null && profiles.Patch(subject, changes) is { } profile
        ? Results.Json(profile)
        : Results.BadRequest(new { detail = "a JSON object of texts is expected" });
});

app.MapPost("/api/shop/user-message/", async (HttpRequest request) =>
{
    // ReadFormAsync throws InvalidOperationException for other content types, which neither catch
    // below handles.
    if (!request.HasFormContentType)
    {
        return Results.BadRequest(new { detail = "multipart form data is expected" });
    }

    // A message without an Authorization header is accepted as anonymous; one whose header yields
    // no subject is refused instead of being stored without its sender.
    if (BearerSubject.IsPresent(request) && BearerSubject.Of(request) is null)
    {
        return Results.Problem("The bearer token is unreadable", statusCode: StatusCodes.Status401Unauthorized);
    }

    IFormCollection form;
    try
    {
        // The size filter must stay first, because the second catch also takes
        // InvalidDataException and BadHttpRequestException and would turn a 413 into a 400.
        form = await request.ReadFormAsync();
    }
    catch (Exception e) when (e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }
        || (e is InvalidDataException && e.Message.Contains("body length limit", StringComparison.Ordinal)))
    {
        return Results.Problem("The request is too large", statusCode: StatusCodes.Status413PayloadTooLarge);
    }
    catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
    {
        // A wrong or missing final boundary, a part without headers: the client's fault, not the shop's.
        return Results.BadRequest(new { detail = $"the multipart body is malformed: {e.Message}" });
    }

    var type = form["type"].ToString();
    // The order names its product in the comment; a personal-design request may leave it blank.
    string[] required = type == "personalDesignOrder" ? ["email", "phone_number", "type"] : ["email", "phone_number", "type", "comment"];
    if (required.Any(k => string.IsNullOrWhiteSpace(form[k])) || type is not ("perchesOrder" or "personalDesignOrder"))
    {
        return Results.BadRequest(new { detail = "email, phone_number, a type of perchesOrder or personalDesignOrder, and for an order a comment are needed" });
    }

    if (!System.Text.RegularExpressions.Regex.IsMatch(form["email"].ToString(), @"^[^@\s]+@[^@\s]+\.[^@\s]+$"))
    {
        return Results.Json(new JsonObject { ["email"] = new JsonArray("Enter a valid email address.") }, statusCode: StatusCodes.Status400BadRequest);
    }

    // Eight to fifteen digits, the first not zero, after an optional plus: "+12345678" passes,
    // "01234567" does not.
    if (!System.Text.RegularExpressions.Regex.IsMatch(form["phone_number"].ToString(), @"^\+?[1-9][0-9]{7,14}$"))
    {
        return Results.Json(new JsonObject { ["phone_number"] = new JsonArray("The phone number entered is not valid.") }, statusCode: StatusCodes.Status400BadRequest);
    }

    // Never "received" for an attachment that isn't kept: one file, in the part "file", with a file name.
    if (form.Files.Count > 1 || form.Files.Any(f => f.Name != "file") || form.ContainsKey("file"))
    {
        // A part named "file" but sent without a file name is parsed as a text field, which the
        // ContainsKey test catches.
        return Results.BadRequest(new { detail = "one attachment is expected, in the part \"file\" with a file name" });
    }

    var file = form.Files.GetFile("file");
    if (file is { Length: > MessageStore.MaxAttachmentBytes })
    {
        return Results.Problem("The attachment is larger than 15 MB", statusCode: StatusCodes.Status413PayloadTooLarge);
    }

    // Stays null when nothing was attached; an empty file gives a zero-length array, which Save
    // still writes.
    byte[]? attachment = null;
    if (file is not null)
    {
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer);
        attachment = buffer.ToArray();
    }

    var message = new JsonObject
    {
        ["received"] = DateTimeOffset.UtcNow.ToString("O"),
        ["subject"] = BearerSubject.Of(request),
        ["email"] = form["email"].ToString(),
        ["phone_number"] = form["phone_number"].ToString(),
        ["type"] = type,
        ["comment"] = form["comment"].ToString(),
        ["attachment_type"] = file?.ContentType,
    };
    // Save names the folder after the message's type and adds the cleaned attachment name to this
    // same object before writing it.
    var folder = messages.Save(message, file?.FileName, attachment);
    app.Logger.LogInformation("Received {Type} into {Folder}", type, folder);
    return Results.Ok(new { status = "received" });
}).DisableAntiforgery();

var media = Path.Combine(options.AssetsDirectory, "media");
// PhysicalFileProvider throws when its folder does not exist.
Directory.CreateDirectory(media);
app.UseStaticFiles(new StaticFileOptions
{
    FileProvider = new PhysicalFileProvider(media),
    RequestPath = "/media",
    ServeUnknownFileTypes = true,
});

await app.StartAsync();
// With --port 0 the system picks the port, so it is read back from the bound address.
var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
host = $"localhost:{port}";
app.Logger.LogInformation("KorvaltAR local shop on https://{Host}/ (certificate in {Anchor}, data in {Data})", host, options.AnchorFile, options.DataDirectory);
if (options.ReadyFile is { } ready)
{
    // Written aside and then moved, so a process polling for the ready file never reads it half
    // written.
    File.WriteAllText(ready + ".tmp", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    File.Move(ready + ".tmp", ready, overwrite: true);
}

await app.WaitForShutdownAsync();
return 0;
