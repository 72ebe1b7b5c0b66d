using Models.MainModels;

namespace MainScene.DataSets;

/// <summary>The built-in brake systems; the list stays in memory for the process and is refilled in place.</summary>
public sealed class BrakeSystemsSO
{
    public BrakeSystemsSO(List<BrakeSystem> brakeSystems) => BrakeSystems = brakeSystems;

    public List<BrakeSystem> BrakeSystems { get; }
}
