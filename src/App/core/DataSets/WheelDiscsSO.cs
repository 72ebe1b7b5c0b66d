using Models.MainModels;

namespace MainScene.DataSets;

/// <summary>The built-in wheel discs; the list stays in memory for the process and is refilled in place.</summary>
public sealed class WheelDiscsSO
{
    public WheelDiscsSO(List<WheelDisk> wheelDisks) => WheelDisks = wheelDisks;

    public List<WheelDisk> WheelDisks { get; }
}
