/*
 * Publishes the data set's wheel discs and takes refreshed ones through UpdateData, which stores
 * copies, so later changes to the received records don't show here.
 */
using MainScene.DataSets;
using Models.MainModels;

namespace ModelManagers;

public sealed class WheelDiscsManager
{
#pragma warning disable CA1051 // a public callback list, combined and removed plainly
    public Action? OnDataUpdated;
#pragma warning restore CA1051
    private readonly WheelDiscsSO _wheelDiscsSo;

    public WheelDiscsManager(WheelDiscsSO wheelDiscsSo) => _wheelDiscsSo = wheelDiscsSo;

    /// <summary>The data set's own list: refilled in place, never replaced.</summary>
    public List<WheelDisk> WheelDisks => _wheelDiscsSo.WheelDisks;

    /// <summary>
    /// Handlers run synchronously after the refill, so they see the complete new list; a null
    /// argument throws before anything is cleared.
    /// </summary>
    public void UpdateData(List<WheelDisk> wheelDisks) => ProductListUpdate.Refill(WheelDisks, wheelDisks, d => d.DeepCopy(), OnDataUpdated);
}
