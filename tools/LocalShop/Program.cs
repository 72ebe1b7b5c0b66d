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
    options = ShopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"LocalShop: {e.Message}");
    Console.Error.WriteLine("usage: LocalShop --anchor CERT.pem [--port N] [--data DIR] [--ready FILE] [--assets DIR]");
    return 2;
}

var certificate = SelfSignedCertificate.Create();
SelfSignedCertificate.WritePem(certificate, options.AnchorFile);
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.AssetsDirectory });
builder.WebHost.ConfigureKestrel(k =>
{
    // The form fields and a 15 MB attachment, with room for the multipart framing.
    k.Limits.MaxRequestBodySize = MessageStore.MaxAttachmentBytes + (1024 * 1024);
    k.Listen(IPAddress.Loopback, options.Port, l => l.UseHttps(certificate));
});
builder.Services.Configure<FormOptions>(f => f.MultipartBodyLengthLimit = MessageStore.MaxAttachmentBytes + (1024 * 1024));
var app = builder.Build();

var profiles = new ProfileStore(options.DataDirectory);
var messages = new MessageStore(options.DataDirectory);
var catalogue = new Catalogue(Path.Combine(options.AssetsDirectory, "DataSets"));
var host = "localhost";

app.MapGet("/", () => Results.Text("KorvaltAR local shop"));

app.MapGet("/api/shop/products/", (string? product_type) => product_type switch
{
    "WheelDisk" => Results.Text(catalogue.WheelDiscs(host), "application/json"),
    "BrakingSystem" => Results.Text(catalogue.BrakeSystems(host), "application/json"),
    _ => Results.BadRequest(new { detail = "product_type is WheelDisk or BrakingSystem" }),
});

app.MapGet("/api/account/me/", (HttpRequest request) =>
    BearerSubject.Of(request) is { } subject ? Results.Json(profiles.Get(subject)) : Results.Unauthorized());

app.MapMethods("/api/account/me/", ["PATCH"], async (HttpRequest request) =>
{
    if (BearerSubject.Of(request) is not { } subject)
    {
        return Results.Unauthorized();
    }

    JsonObject? changes;
    try
    {
        changes = await JsonNode.ParseAsync(request.Body) as JsonObject;
    }
    catch (System.Text.Json.JsonException)
    {
        changes = null;
    }

    return changes is not null && profiles.Patch(subject, changes) is { } profile
        ? Results.Json(profile)
        : Results.BadRequest(new { detail = "a JSON object of texts is expected" });
});

app.MapPost("/api/shop/user-message/", async (HttpRequest request) =>
{
    if (!request.HasFormContentType)
    {
        return Results.BadRequest(new { detail = "multipart form data is expected" });
    }

    IFormCollection form;
    try
    {
        form = await request.ReadFormAsync();
    }
    catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
    {
        return Results.Problem("The request is too large or malformed", statusCode: StatusCodes.Status413PayloadTooLarge);
    }

    var type = form["type"].ToString();
    string[] required = ["email", "phone_number", "type", "comment"];
    if (required.Any(k => string.IsNullOrWhiteSpace(form[k])) || type is not ("perchesOrder" or "personalDesignOrder"))
    {
        return Results.BadRequest(new { detail = "email, phone_number, comment and a type of perchesOrder or personalDesignOrder are needed" });
    }

    var file = form.Files.GetFile("file");
    if (file is { Length: > MessageStore.MaxAttachmentBytes })
    {
        return Results.Problem("The attachment is larger than 15 MB", statusCode: StatusCodes.Status413PayloadTooLarge);
    }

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
    var folder = messages.Save(message, file?.FileName, attachment);
    app.Logger.LogInformation("Received {Type} into {Folder}", type, folder);
    return Results.Ok(new { status = "received" });
}).DisableAntiforgery();

var media = Path.Combine(options.AssetsDirectory, "media");
Directory.CreateDirectory(media);
app.UseStaticFiles(new StaticFileOptions
{
    FileProvider = new PhysicalFileProvider(media),
    RequestPath = "/media",
    ServeUnknownFileTypes = true,
});

await app.StartAsync();
var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
host = $"localhost:{port}";
app.Logger.LogInformation("KorvaltAR local shop on https://{Host}/ (certificate in {Anchor}, data in {Data})", host, options.AnchorFile, options.DataDirectory);
if (options.ReadyFile is { } ready)
{
    File.WriteAllText(ready + ".tmp", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    File.Move(ready + ".tmp", ready, overwrite: true);
}

await app.WaitForShutdownAsync();
return 0;
