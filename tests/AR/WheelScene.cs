using AR;
using Engine.Runtime;

namespace KorvaltAR.Tests.AR;

/// <summary>The wheel components of the loaded AR scene, and the clock run on until a scan has done its part.</summary>
internal static class WheelScene
{
    public static WheelSpawnManager SpawnManager => SceneManager.ActiveScene!.FindComponent<WheelSpawnManager>()!;

    public static WheelCustomizer Customizer => SceneManager.ActiveScene!.FindComponent<WheelCustomizer>()!;

    public static VisualModelsManager ModelsManager => SceneManager.ActiveScene!.FindComponent<VisualModelsManager>()!;

    /// <summary>
    /// Runs 100 ms frames until <paramref name="condition"/> holds, at most <paramref name="frames"/> of them. The
    /// detector's worker runs in real time: each frame leaves it a moment, and the scan's next wait starts only
    /// once its analysis is back, as in the running app. Frames go by while an analysis runs, so a scan of 60
    /// passes takes 700 to 1000 of them on a loaded machine: the bound leaves it room.
    /// </summary>
    public static bool RunUntil(ARSceneRig rig, Func<bool> condition, int frames = 3000)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            Thread.Sleep(1);
            rig.Scope.Frames(1, TimeSpan.FromMilliseconds(100));
        }

        return condition();
    }

    /// <summary>Runs the scene until its scan placed another wheel; that wheel.</summary>
    public static WheelView PlaceWheel(ARSceneRig rig)
    {
        var before = SpawnManager.SpawnedWheelsCount;
        Assert.True(RunUntil(rig, () => SpawnManager.SpawnedWheelsCount > before), "no wheel was placed");
        return SpawnManager.SpawnedWheels[^1];
    }

    /// <summary>
    /// Another wheel on the same picture: the placed ones are dragged off the found wheel first, since a scan
    /// passes over hits on a placed wheel; that wheel.
    /// </summary>
    public static WheelView PlaceAnotherWheel(ARSceneRig rig)
    {
        foreach (var wheel in SpawnManager.SpawnedWheels)
        {
            wheel.Transform.Position += new System.Numerics.Vector3(0, 0.5f, 0);
        }

        SpawnManager.CanScanForWheels = true;
        return PlaceWheel(rig);
    }
}
