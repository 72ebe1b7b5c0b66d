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
    private static Reading? _reading;

    /// <summary>The guide's pages in order: each a picture of Assets/Instruction and the key of its text.</summary>
    private static readonly (string Picture, string Text)[] InstructionPages =
    [
        ("page-1-catalogue.png", "Choose wheel rims and brake systems in the catalogue and open one to see its pictures and details"),
        ("page-2-fitting.png", "Tap View in AR and point the camera at your car: the app finds the ground, then the wheel"),
        ("page-3-customise.png", "Change the colour, finish and size of the wheel, then save a photo to your pictures"),
        ("page-4-request.png", "Like it? Send us an order or your own design right from the app"),
    ];

    private static readonly string[] AboutCompanyPictures = ["workshop.png", "forged-wheel.png", "brake-kit.png"];

    public static WheelDiscsSO WheelDiscs => _wheelDiscs ??= new WheelDiscsSO(Take(_reading?.WheelDiscs) ?? ReadProducts<WheelDisk>(WheelDiscsPath));

    public static BrakeSystemsSO BrakeSystems => _brakeSystems ??= new BrakeSystemsSO(Take(_reading?.BrakeSystems) ?? ReadProducts<BrakeSystem>(BrakeSystemsPath));

    public static InstructionSO Instructions => _instructions ??= new InstructionSO(ReadInstructionPages());

    /// <summary>The slides of the company information screen.</summary>
    public static List<Bitmap> AboutCompanyImages => _aboutCompanyImages ??=
        [.. (Take(_reading?.AboutCompanyPictures) ?? ReadPictures("Company", AboutCompanyPictures)).OfType<Bitmap>()];

    public static string DataSetsDirectory => Path.Combine(AppPaths.AssetsDirectory, "DataSets");

    private static string WheelDiscsPath => Path.Combine(DataSetsDirectory, "WheelDiscs.json");

    private static string BrakeSystemsPath => Path.Combine(DataSetsDirectory, "BrakeSystems.json");

    private static string[] InstructionPictures => [.. InstructionPages.Select(p => p.Picture)];

    /// <summary>
    /// Starts reading the data sets off the main thread while the app starts, so that the main scene finds them
    /// read; the first use of each waits for its part. The product lists wait for <paramref name="configuration"/>
    /// (their addresses name the configured shop), the pictures are decoded at once and become picture objects
    /// once <paramref name="windowing"/> has started, and the language table is read ahead.
    /// </summary>
    public static void StartReading(Task<AppConfig> configuration, Task windowing)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(windowing);
        Localization.ReadAhead(() => ReadText(Initializers.Scenes.LanguageTablePath));
        _reading = new Reading(
            Task.Run(async () => ReadProducts<WheelDisk>(WheelDiscsPath, (await configuration).Shop.Host)),
            Task.Run(async () => ReadProducts<BrakeSystem>(BrakeSystemsPath, (await configuration).Shop.Host)),
            Task.Run(() => PicturesOnceWindowing("Instruction", InstructionPictures, windowing)),
            Task.Run(() => PicturesOnceWindowing("Company", AboutCompanyPictures, windowing)));
    }

    /// <summary>Drops the loaded data sets, so the next use reads the assets again as at a new start.</summary>
    internal static void Reset()
    {
        _wheelDiscs = null;
        _brakeSystems = null;
        _instructions = null;
        _aboutCompanyImages = null;
        _reading = null;
    }

    private static T? Take<T>(Task<T>? reading)
        where T : class => reading?.GetAwaiter().GetResult();

    // A page whose picture is missing still shows its text.
    private static List<InstructionItem> ReadInstructionPages()
    {
        var pictures = Take(_reading?.InstructionPictures) ?? ReadPictures("Instruction", InstructionPictures);
        return [.. InstructionPages.Select((p, i) => new InstructionItem(pictures[i], new LocalizedString(p.Text)))];
    }

    private static List<Bitmap?> ReadPictures(string folder, string[] fileNames) => ToBitmaps(DecodePictures(folder, fileNames));

    private static async Task<List<Bitmap?>> PicturesOnceWindowing(string folder, string[] fileNames, Task windowing)
    {
        var decoded = DecodePictures(folder, fileNames);
        await windowing.ConfigureAwait(false);
        return ToBitmaps(decoded);
    }

    private static List<Bitmap?> ToBitmaps(List<DecodedPicture?> pictures) =>
        [.. pictures.Select(picture =>
        {
            using (picture)
            {
                return picture?.ToBitmap();
            }
        })];

    private static List<DecodedPicture?> DecodePictures(string folder, string[] fileNames) =>
        [.. fileNames.Select(fileName => DecodePicture(folder, fileName))];

    private static DecodedPicture? DecodePicture(string folder, string fileName)
    {
        var path = Path.Combine(AppPaths.AssetsDirectory, folder, fileName);
        try
        {
            return PictureCodec.DecodePixels(File.ReadAllBytes(path)) ?? throw new IOException("not a picture");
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
        where T : class => ReadProducts<T>(path, Config.Current.Shop.Host);

    private static List<T> ReadProducts<T>(string path, string host)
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

        foreach (var text in records.SelectTokens("..*").OfType<JValue>().Where(v => v.Type == JTokenType.String).ToList())
        {
            text.Value = ((string)text.Value!).Replace("{shop}", host, StringComparison.Ordinal);
        }

        return ModelJson.Read<List<T>>(records) ?? [];
    }

    /// <summary>The text of one of the app's assets, or none, logged as "<paramref name="what"/> path couldn't be read".</summary>
    internal static string? ReadAsset(string path, string what)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Log.Error($"{what} {path} couldn't be read: {e.Message}");
            return null;
        }
    }

    // Read ahead without a word: the read at its use says why it failed.
    private static string? ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            return null;
        }
    }

    private static bool IsUnreadable(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>The parts of the data sets being read off the main thread.</summary>
    private sealed record Reading(
        Task<List<WheelDisk>> WheelDiscs,
        Task<List<BrakeSystem>> BrakeSystems,
        Task<List<Bitmap?>> InstructionPictures,
        Task<List<Bitmap?>> AboutCompanyPictures);
}
