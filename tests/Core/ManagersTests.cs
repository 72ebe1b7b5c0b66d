/*
 * Checks how the product managers treat the lists they are given: an update refills the held list
 * with copies of the received records, and a new Initialize replaces the managers but keeps the
 * data sets' lists. Managers is static, so each test begins by calling Initialize with data sets
 * of its own.
 */
using MainScene.DataSets;
using ModelManagers;
using Models.Json;
using Models.MainModels;

namespace KorvaltAR.Tests.Core;

public sealed class ManagersTests
{
    /// <summary>
    /// Goes through the JSON reader: Discs(5, 3) parses an array of two objects with ids 5 and 3,
    /// each with one image named after its id.
    /// </summary>
    private static List<WheelDisk> Discs(params int[] ids) =>
        ModelJson.Read<List<WheelDisk>>("[" + string.Join(",", ids.Select(i => $$"""{"id": {{i}}, "images": [{"url": "https://s/{{i}}.jpg"}]}""")) + "]")!;

    [Fact]
    public void UpdateData_refills_the_same_list_with_copies_and_announces_it()
    {
        var dataSet = new WheelDiscsSO(Discs(1));
        Managers.Initialize(dataSet, new BrakeSystemsSO([]));
        var held = Managers.WheelDiscsManager.WheelDisks;
        var raised = 0;
        Managers.WheelDiscsManager.OnDataUpdated += () => raised++;
        var received = Discs(5, 3, 4);

        Managers.WheelDiscsManager.UpdateData(received);

        Assert.Same(held, Managers.WheelDiscsManager.WheelDisks);
        Assert.Equal([5, 3, 4], held.Select(d => d.Id));
        Assert.All(held.Zip(received), p => Assert.NotSame(p.First, p.Second));
        // The copies are shallow: each disc is a new object, but its image list is the received
        // one.
        Assert.Same(received[0].Images, held[0].Images);
        Assert.Equal(1, raised);

        // An empty update clears the list and still raises the event, taking the count from 1 to
        // 2.
        Managers.WheelDiscsManager.UpdateData([]);
        Assert.Empty(held);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void A_null_entry_is_skipped()
    {
        Managers.Initialize(new WheelDiscsSO([]), new BrakeSystemsSO([]));
        Managers.BrakeSystemsManager.UpdateData(ModelJson.Read<List<BrakeSystem>>("""[{"id": 1}, null, {"id": 2}]""")!);
        Assert.Equal([1, 2], Managers.BrakeSystemsManager.BrakeSystems.Select(b => b.Id));
    }

    [Fact]
    public void A_new_initialize_drops_the_old_managers_and_keeps_the_lists()
    {
        var discs = new WheelDiscsSO(Discs(1, 2));
        Managers.Initialize(discs, new BrakeSystemsSO([]));
        var oldManager = Managers.WheelDiscsManager;
        var oldImages = Managers.ImagesManager;
        var oldCalls = 0;
        // The listener sits on the old manager, so an update through the new one must leave the
        // count at 0; subscribers have to attach again after each Initialize.
        oldManager.OnDataUpdated += () => oldCalls++;

        Managers.Initialize(discs, new BrakeSystemsSO([]));
        Managers.WheelDiscsManager.UpdateData(Discs(9));

        Assert.NotSame(oldManager, Managers.WheelDiscsManager);
        Assert.NotSame(oldImages, Managers.ImagesManager);
        // The old manager still sees the new disc, because both hold the list of the same data
        // set.
        Assert.Same(oldManager.WheelDisks, Managers.WheelDiscsManager.WheelDisks);
        Assert.Equal(0, oldCalls);
    }
}
