using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.Services;
using Languages;
using Models;
using Models.Json;
using MainScene;
using Models.MainModels;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace MainScene.DataSets;

/// <summary>
/// The built-in data sets, read from the app's assets once per process; like the engine's data assets they
/// stay in memory, so a refreshed catalogue survives reloads of the main scene.
/// </summary>
public static class BuiltInData
{
    private static WheelDiscsSO? _wheelDiscs;
    private static BrakeSystemsSO? _brakeSystems;
    private static InstructionSO? _instructions;
    private static List<Bitmap>? _aboutCompanyImages;

    /// <summary>The guide's pages in order: each a picture of Assets/Instruction and the key of its text.</summary>
    private static readonly (string Picture, string Text)[] InstructionPages =
    [
        ("page-1-catalogue.png", "Choose wheel rims and brake systems in the catalogue and open one to see its pictures and details"),
        ("page-2-fitting.png", "Tap View in AR and point the camera at your car: the app finds the ground, then the wheel"),
        ("page-3-customise.png", "Change the colour, finish and size of the wheel, then save a photo to your pictures"),
        ("page-4-request.png", "Like it? Send us an order or your own design right from the app"),
    ];

    private static readonly string[] AboutCompanyPictures = ["workshop.png", "forged-wheel.png", "brake-kit.png"];

    public static WheelDiscsSO WheelDiscs => _wheelDiscs ??= new WheelDiscsSO(ReadProducts<WheelDisk>(Path.Combine(DataSetsDirectory, "WheelDiscs.json")));

    public static BrakeSystemsSO BrakeSystems => _brakeSystems ??= new BrakeSystemsSO(ReadProducts<BrakeSystem>(Path.Combine(DataSetsDirectory, "BrakeSystems.json")));

    public static InstructionSO Instructions => _instructions ??= new InstructionSO(ReadInstructionPages());

    /// <summary>The slides of the company information screen.</summary>
    public static List<Bitmap> AboutCompanyImages => _aboutCompanyImages ??= [.. AboutCompanyPictures.Select(p => ReadPicture("Company", p)).OfType<Bitmap>()];

    public static string DataSetsDirectory => Path.Combine(AppPaths.AssetsDirectory, "DataSets");

    /// <summary>Drops the loaded data sets, so the next use reads the assets again as at a new start.</summary>
    internal static void Reset()
    {
        _wheelDiscs = null;
        _brakeSystems = null;
        _instructions = null;
        _aboutCompanyImages = null;
    }

    // A page whose picture is missing still shows its text.
    private static List<InstructionItem> ReadInstructionPages() =>
        [.. InstructionPages.Select(p => new InstructionItem(ReadPicture("Instruction", p.Picture), new LocalizedString(p.Text)))];

    private static Bitmap? ReadPicture(string folder, string fileName)
    {
        var path = Path.Combine(AppPaths.AssetsDirectory, folder, fileName);
        try
        {
            return PictureCodec.Decode(File.ReadAllBytes(path)) ?? throw new IOException("not a picture");
        }
        catch (IOException e)
        {
            Log.Error($"Built-in picture {path} couldn't be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads a product list asset; its addresses are written against the shop host "{shop}", which becomes the
    /// configured host in each address read, never in the JSON text, so no host can change what the text says.
    /// An asset that can't be read gives an empty list.
    /// </summary>
    internal static List<T> ReadProducts<T>(string path)
        where T : class
    {
        if (ReadAsset(path, "Built-in data set") is not { } json)
        {
            return [];
        }

        JToken records;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Decimal };
            records = JToken.ReadFrom(reader);
        }
        catch (JsonException e)
        {
            Log.Error($"Built-in data set {path} couldn't be read: {e.Message}");
            return [];
        }

        var host = Config.Current.Shop.Host;
        foreach (var text in records.SelectTokens("..*").OfType<JValue>().Where(v => v.Type == JTokenType.String).ToList())
        {
            text.Value = ((string)text.Value!).Replace("{shop}", host, StringComparison.Ordinal);
        }

        return ModelJson.Read<List<T>>(records.ToString(Formatting.None)) ?? [];
    }

    /// <summary>The text of one of the app's assets, or none, logged as "<paramref name="what"/> path couldn't be read".</summary>
    internal static string? ReadAsset(string path, string what)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Error($"{what} {path} couldn't be read: {e.Message}");
            return null;
        }
    }
}
