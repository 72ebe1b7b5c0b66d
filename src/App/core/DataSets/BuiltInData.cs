using Engine.Runtime;
using Engine.Services;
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

    public static WheelDiscsSO WheelDiscs => _wheelDiscs ??= new WheelDiscsSO(ReadProducts<WheelDisk>(Path.Combine(DataSetsDirectory, "WheelDiscs.json")));

    public static BrakeSystemsSO BrakeSystems => _brakeSystems ??= new BrakeSystemsSO(ReadProducts<BrakeSystem>(Path.Combine(DataSetsDirectory, "BrakeSystems.json")));

    public static InstructionSO Instructions => _instructions ??= new InstructionSO([]);

    public static string DataSetsDirectory => Path.Combine(AppPaths.AssetsDirectory, "DataSets");

    /// <summary>Drops the loaded data sets, so the next use reads the assets again as at a new start.</summary>
    internal static void Reset()
    {
        _wheelDiscs = null;
        _brakeSystems = null;
        _instructions = null;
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
