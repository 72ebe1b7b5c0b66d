/*
 * Checks how a scan of the camera picture turns detector hits into one placed 3D wheel, from the
 * clustering arithmetic up to the tutorial state. The clustering test calls a static method alone;
 * the others build a rig, run its frames until a condition holds, then read the spawn manager, the
 * log and the tutorial. Log lines serve as counters: one "processing image" line stands for one
 * pass of a scan. The detector's threshold and sigma are static and outlive a rig, which is why
 * the tests that override them by hand put them back.
 */
using System.Numerics;
using AR;
using AR.OpenCV;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Enums;
using MainScene.Initializers;
using Views;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.AR;

public sealed class WheelSpawnManagerTests
{
    /// <summary>
    /// In the first row x splits the hits into {0, 0.05} and {0.3, 0.32, 0.35}; the 0.5 in z splits
    /// nothing but still enters the mean, giving 0.97 / 3 in x and 0.5 / 3 in z. In the last row
    /// the hit at 0 stays alone, so the mean covers the other two. The facing index is that of the
    /// winning cluster's first hit in each row.
    /// </summary>
    public static TheoryData<string, float[][], float[], int> Clusters => new()
    {
        // name, hit positions in order, expected spawn position, index of the pose whose plane the wheel faces out of
        { "z is ignored; the larger second cluster wins", [[0, 0, 0], [0.05f, 0, 0], [0.3f, 0, 0], [0.32f, 0, 0.5f], [0.35f, 0, 0]], [0.97f / 3, 0, 0.5f / 3], 2 },
        { "equal clusters: the earlier wins", [[1, 1, 0], [1.05f, 1, 0], [0, 0, 0], [0, 0.05f, 0]], [1.025f, 1, 0], 0 },
        { "exactly 0.1 apart in x: apart", [[0, 0, 0], [0.1f, 0, 0], [0.1f, 0.02f, 0]], [0.1f, 0.01f, 0], 1 },
    };

    /// <summary>
    /// Position and rotation come from different sources: the position is a mean over the cluster,
    /// the rotation is taken from a single pose in it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clusters))]
    public void The_wheel_goes_to_the_mean_of_the_largest_cluster_of_hits(string name, float[][] hits, float[] expected, int facing)
    {
        // Each hit on a plane turned its own way, so that the chosen pose shows in the rotation.
        var poses = hits.Select((p, i) => new Pose(new Vector3(p[0], p[1], p[2]), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2 + (0.1f * i)))).ToList();

        var position = WheelSpawnManager.GetSpawnPosition(poses, out var rotation);

        Assert.True(Vector3.Distance(new Vector3(expected[0], expected[1], expected[2]), position) < 1e-5f, $"{name}: {position}");
        var wanted = Rotations.LookRotation(poses[facing].Up, Vector3.UnitY);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        // Neighbouring poses are 0.1 rad apart, which gives a dot product of about cos(0.05) =
        // 0.9988, so picking the wrong pose fails this limit.
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, rotation)) > 0.99999f, $"{name}: {rotation}");
    }

    [AvaloniaFact]
    public void The_threshold_walks_down_to_40_up_to_150_and_turns_down_again_after_a_step_at_the_top()
    {
        // The walk ends off the default, which the detector's other tests start from.
        var saved = WheelTrackingParameters.THRESH;
        try
        {
            using var rig = new ARSceneRig();
            var manager = WheelScene.SpawnManager;
            Assert.Equal(125, WheelTrackingParameters.THRESH);

            var walk = new List<double>();
            // The 31 steps are 13 down, 15 up by sevens, and 3 around the top.
            for (var i = 0; i < 31; i++)
            {
                manager.ModifyThreshold();
                walk.Add(WheelTrackingParameters.THRESH);
            }

            double[] down = [118, 111, 104, 97, 90, 83, 76, 69, 62, 55, 48, 41, 40];
            // Runs from 47 to 145. The next step would reach 152 and is held at 150. The bottom
            // turns at once, 40 then 47, while the top value shows twice before 143.
            double[] up = [.. Enumerable.Range(0, 15).Select(i => 47.0 + (7 * i))];
            Assert.Equal([.. down, .. up, 150, 150, 143], walk);
            // The thirteenth step is the one that overshoots: 41 - 7 = 34, raised to 40.
            Assert.Contains("thresh before = 41\nafter 34\nclamped = 40", rig.Scope.Log.Texts(LogLevel.Info));
            Assert.Equal(WheelPositioningState.TUNING_PARAMETERS, ARSceneRig.Initializer.Tutorial!.CurrentState);
        }
        finally
        {
            WheelTrackingParameters.THRESH = saved;
        }
    }

    [AvaloniaFact]
    public void A_scan_of_the_sample_picture_places_one_wheel_where_the_detector_found_it_facing_the_camera()
    {
        using var rig = new ARSceneRig();
        var manager = WheelScene.SpawnManager;

        var wheel = WheelScene.PlaceWheel(rig);

        // Seven passes with a hit end the scan; every pass found the front wheel at window point (880, 558), the
        // 4:3 picture showing 960 x 720 from x 160.
        Assert.Equal(7, rig.Scope.Log.Texts(LogLevel.Info).Count(t => t.StartsWith("processing image ", StringComparison.Ordinal)));
        // One hit per pass here, so the hits and the passes are both seven; the two-wheel test
        // tells the two counts apart.
        Assert.Equal(7, manager.WheelPositions.Count);
        var shown = ARSceneRig.WindowPoint(wheel.Transform.Position);
        Assert.InRange(shown.X, 880 - 8, 880 + 8);
        Assert.InRange(shown.Y, 558 - 8, 558 + 8);
        Assert.True(Vector3.Dot(wheel.Transform.Forward, -Vector3.UnitZ) > 0.999f, $"{wheel.Transform.Forward}");
        Assert.Equal(WheelPositioningState.WHEEL_FOUND, ARSceneRig.Initializer.Tutorial!.CurrentState);
        Assert.False(manager.CanScanForWheels);
        Assert.False(manager.IsScanningForWheels);
        // Placing the wheel also hides the planes, so each object carrying a plane has to be
        // inactive.
        Assert.All(SceneManager.ActiveScene!.Objects.Where(o => o.GetComponent<global::Engine.AR.ARPlane>() is not null), p => Assert.False(p.ActiveSelf));
        Assert.False(ARSceneRig.Shown("TouchArea"));

        // No second scan starts however long the planes keep coming.
        WheelScene.RunUntil(rig, () => false, frames: 100);
        // The condition above is never true, so the run spends its full 100 frames before this
        // looks for a second wheel.
        Assert.Single(manager.SpawnedWheels);
        Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
    }

    [AvaloniaFact]
    public void Hits_are_counted_per_pass_and_of_two_wheels_in_the_picture_one_gets_the_3D_wheel()
    {
        var folder = Directory.CreateTempSubdirectory("korvaltar-two-wheels-");
        using var picture = WheelPictures.Draw(1280, 960, (1120, 560, 140), (412, 560, 140));
        using var rig = new ARSceneRig("picture", WheelPictures.Save(picture, folder.FullName));
        // The scan runs after the folder is gone, so it works from what the rig took in while it
        // was built.
        folder.Delete(recursive: true);
        var manager = WheelScene.SpawnManager;

        var wheel = WheelScene.PlaceWheel(rig);

        // Seven passes end the scan, however many hits each brought.
        Assert.Equal(7, rig.Scope.Log.Texts(LogLevel.Info).Count(t => t.StartsWith("processing image ", StringComparison.Ordinal)));
        Assert.True(manager.WheelPositions.Count > 7, $"{manager.WheelPositions.Count} hits");

        // The 3D wheel stands on one of the two, not between them (the picture shows 960 x 720 from x 160).
        var shown = ARSceneRig.WindowPoint(wheel.Transform.Position);
        // The scale is 960 / 1280 = 0.75: 1120 * 0.75 + 160 = 1000, 412 * 0.75 + 160 = 469 and 560
        // * 0.75 = 420. A mean over both wheels would land near x 735 and fail.
        Assert.True(new[] { 1000, 469 }.Any(x => Math.Abs(shown.X - x) < 10) && Math.Abs(shown.Y - 420) < 10, $"{shown}");
    }

    [AvaloniaFact]
    public void After_plus_a_scan_of_the_same_picture_passes_over_the_placed_wheel_and_finds_no_other_on_the_sample_car()
    {
        using var rig = new ARSceneRig();
        var manager = WheelScene.SpawnManager;
        var first = WheelScene.PlaceWheel(rig);
        var placedAt = first.Transform.Position;
        rig.Settle();

        rig.Click(ARSceneRig.Element<Avalonia.Controls.Button>("AddWheelButton"));
        // Stops on either outcome, a second wheel or a scan that gave up, so that a wrongly placed
        // wheel shows up in the asserts below and not as a run that goes on.
        WheelScene.RunUntil(rig, () => manager.SpawnedWheelsCount > 1 || rig.Scope.Log.Contains(LogLevel.Info, "Didn't hit any planes"));

        // The detector finds only the front wheel (the rear one lies inside its left margin); each of its hits
        // is left out, so the scan runs its 60 passes and ends without a wheel.
        Assert.Single(manager.SpawnedWheels);
        Assert.True(rig.Scope.Log.Contains(LogLevel.Info, "Didn't hit any planes"));
        Assert.Empty(manager.WheelPositions);
        // The log spans both scans: 7 passes for the first wheel and 60 for the scan after the
        // click.
        Assert.Equal(67, rig.Scope.Log.Texts(LogLevel.Info).Count(t => t.StartsWith("processing image ", StringComparison.Ordinal)));
        Assert.Contains(rig.Scope.Log.Texts(LogLevel.Info), t => t.StartsWith("hit <", StringComparison.Ordinal) && t.EndsWith("> is on a placed wheel", StringComparison.Ordinal));
        Assert.Equal(placedAt, first.Transform.Position);
        Assert.Equal(WheelPositioningState.NO_WHEEL_FOUND, ARSceneRig.Initializer.Tutorial!.CurrentState);
        // A scan that ends without a wheel leaves scanning allowed, whereas a successful one turns
        // it off until the add button is used.
        Assert.True(manager.CanScanForWheels);
        Assert.True(ARSceneRig.Shown("NoWheelBackButton"));
    }

    [AvaloniaFact]
    public void Sixty_empty_passes_step_the_threshold_13_times_from_pass_9_and_the_next_plane_event_scans_again_from_125()
    {
        var folder = Directory.CreateTempSubdirectory("korvaltar-empty-camera-");
        using var picture = WheelPictures.Draw(640, 480);
        using var rig = new ARSceneRig("picture", WheelPictures.Save(picture, folder.FullName));
        folder.Delete(recursive: true);
        var manager = WheelScene.SpawnManager;

        Assert.True(WheelScene.RunUntil(rig, () => rig.Scope.Log.Contains(LogLevel.Info, "Didn't hit any planes")));

        var lines = rig.Scope.Log.Texts(LogLevel.Info).ToList();
        Assert.Equal(60, lines.Count(t => t.StartsWith("processing image ", StringComparison.Ordinal)));
        Assert.Equal(13, lines.Count(t => t.StartsWith("thresh before = ", StringComparison.Ordinal)));
        var firstStep = lines.FindIndex(t => t.StartsWith("thresh before = ", StringComparison.Ordinal));
        // Takes the log up to the first threshold step and looks back for the nearest pass line.
        // Only the place of the first step and the number of steps are checked, not the spacing
        // between them.
        Assert.Equal("processing image 9", lines.Take(firstStep).Last(t => t.StartsWith("processing image ", StringComparison.Ordinal)));
        // Twelve steps of 7 take 125 to 41 and the thirteenth is clamped to 40. This has to be
        // read before the next scan starts, as that scan goes back to 125.
        Assert.Equal(40, WheelTrackingParameters.THRESH);
        Assert.Equal(WheelPositioningState.NO_WHEEL_FOUND, ARSceneRig.Initializer.Tutorial!.CurrentState);
        Assert.Empty(manager.SpawnedWheels);
        Assert.True(manager.CanScanForWheels);

        // The count covers the whole log, so 2 means that a second scan has begun without any
        // click.
        Assert.True(WheelScene.RunUntil(rig, () => rig.Scope.Log.Count(LogLevel.Info, "scanning for wheels and spawning them") == 2, frames: 60));
        Assert.Equal(125, WheelTrackingParameters.THRESH);
    }

    [AvaloniaFact]
    public void A_failed_analysis_ends_the_scan_as_no_wheel_found_and_the_next_scan_places_the_wheel()
    {
        using var rig = new ARSceneRig();
        var manager = WheelScene.SpawnManager;
        var sigma = WheelTrackingParameters.SIGMA;
        try
        {
            // A blur the tuning screen can set but OpenCV refuses: no sigma and a kernel side of -1.
            WheelTrackingParameters.SIGMA = 0;
            // An exception ends the scan through the same closing message and tutorial state as a
            // scan that found nothing; only the error line below tells them apart.
            Assert.True(WheelScene.RunUntil(rig, () => rig.Scope.Log.Contains(LogLevel.Info, "Didn't hit any planes")));
            Assert.True(rig.Scope.Log.Texts(LogLevel.Error).Any(t => t.StartsWith("Wheel scan failed: OpenCVException", StringComparison.Ordinal)), string.Join("\n", rig.Scope.Log.Texts(LogLevel.Error)));
            Assert.False(manager.IsScanningForWheels);
            Assert.Equal(WheelPositioningState.NO_WHEEL_FOUND, ARSceneRig.Initializer.Tutorial!.CurrentState);
        }
        finally
        {
            WheelTrackingParameters.SIGMA = sigma;
        }

        // Sigma has to be restored by now: this scan runs in the same rig and would fail in the
        // same way otherwise.
        WheelScene.PlaceWheel(rig);
        Assert.Equal(WheelPositioningState.WHEEL_FOUND, ARSceneRig.Initializer.Tutorial!.CurrentState);
    }

    [AvaloniaFact]
    public void Leaving_the_scene_ends_a_waiting_start_and_a_running_scan_and_places_nothing()
    {
        using var rig = new ARSceneRig();
        // Three hits are short of the seven that end a scan, so the scene is left with the scan
        // still running.
        Assert.True(WheelScene.RunUntil(rig, () => WheelScene.SpawnManager.WheelPositions.Count == 3));
        // Taken before the scene changes, because the old scan's end is awaited once another scene
        // is active.
        var scan = WheelScene.SpawnManager.ScanTask!;

        SceneManager.LoadScene(SceneNames.AR);
        rig.Scope.Frames();

        // The new scene's first plane event schedules its start; leave again while that start waits.
        Assert.True(WheelScene.RunUntil(rig, () => scan.IsCompleted, frames: 50));
        rig.Scope.Advance(TimeSpan.FromSeconds(1.5));
        SceneManager.LoadScene(SceneNames.AR);

        // Past the old start's time, short of the third scene's own (3 s after its first plane event).
        WheelScene.RunUntil(rig, () => false, frames: 25);

        // Only the first scene's scan ever began. The second scene's start was still waiting when
        // it was left, so it logs neither a start nor a cancellation, and each count stays at 1.
        Assert.Equal(1, rig.Scope.Log.Count(LogLevel.Info, "scanning for wheels and spawning them"));
        Assert.Equal(1, rig.Scope.Log.Count(LogLevel.Info, "Wheel scan cancelled; nothing is placed"));
        Assert.DoesNotContain(rig.Scope.Log.Texts(LogLevel.Info), t => t.StartsWith("spawn pos", StringComparison.Ordinal));
        Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
    }
}
