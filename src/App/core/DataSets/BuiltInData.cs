using Engine.Runtime;
using Engine.Services;
using Models.Json;
using MainScene;
using Models.MainModels;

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

    public static WheelDiscsSO WheelDiscs => _wheelDiscs ??= new WheelDiscsSO(ReadProducts<WheelDisk>("WheelDiscs.json"));

    public static BrakeSystemsSO BrakeSystems => _brakeSystems ??= new BrakeSystemsSO(ReadProducts<BrakeSystem>("BrakeSystems.json"));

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
    /// Reads a product list asset; its addresses are written against the shop host "{shop}", which becomes
    /// the configured host.
    /// </summary>
    private static List<T> ReadProducts<T>(string fileName)
        where T : class
    {
        var path = Path.Combine(DataSetsDirectory, fileName);
        try
        {
            var json = File.ReadAllText(path).Replace("{shop}", Config.Current.Shop.Host, StringComparison.Ordinal);
            return ModelJson.Read<List<T>>(json) ?? [];
        }
        catch (IOException e)
        {
            Log.Error($"Built-in data set {path} couldn't be read: {e.Message}");
            return [];
        }
    }
}
