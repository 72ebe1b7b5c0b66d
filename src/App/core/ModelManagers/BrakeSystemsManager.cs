/*
 * Publishes the data set's brake systems and takes refreshed ones through UpdateData, which
 * refills the shared list and then raises OnDataUpdated.
 */
using MainScene.DataSets;
using Models.MainModels;

namespace ModelManagers;

public sealed class BrakeSystemsManager
{
#pragma warning disable CA1051 // a public callback list, combined and removed plainly
    public Action? OnDataUpdated;
#pragma warning restore CA1051
    private readonly BrakeSystemsSO _brakeSystemsSo;

    public BrakeSystemsManager(BrakeSystemsSO brakeSystemsSo) => _brakeSystemsSo = brakeSystemsSo;

    /// <summary>The data set's own list: refilled in place, never replaced.</summary>
    public List<BrakeSystem> BrakeSystems => _brakeSystemsSo.BrakeSystems;

    /// <summary>
    /// The argument must be a different list from BrakeSystems, because Refill empties the held
    /// list before reading the received one.
    /// </summary>
    public void UpdateData(List<BrakeSystem> brakeSystems) => ProductListUpdate.Refill(BrakeSystems, brakeSystems, b => b.DeepCopy(), OnDataUpdated);
}
