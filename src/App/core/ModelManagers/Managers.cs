using MainScene.DataSets;

namespace ModelManagers;

/// <summary>The registry of the product managers and the image manager, made anew at every main-scene load.</summary>
public static class Managers
{
    public static WheelDiscsManager WheelDiscsManager { get; set; } = null!;

    public static BrakeSystemsManager BrakeSystemsManager { get; set; } = null!;

    public static ImagesManager ImagesManager { get; set; } = null!;

    public static void Initialize(WheelDiscsSO wheelDiscsSo, BrakeSystemsSO brakeSystemsSo)
    {
        WheelDiscsManager = new WheelDiscsManager(wheelDiscsSo);
        BrakeSystemsManager = new BrakeSystemsManager(brakeSystemsSo);
        ImagesManager = new ImagesManager();
    }
}
