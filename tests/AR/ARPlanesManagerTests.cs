/*
 * Checks how ARPlanesManager turns the detector's plane events into OnPlaneFound calls, and screen
 * points into poses, copies and moves. Each test opens an EngineScope and then builds a PlanesRig,
 * which puts session, detector, raycaster and manager into the active scene and runs one frame so
 * that the manager is subscribed. The event tests go through reflection: Track slips a plane of a
 * chosen size into the detector's private list, Raise fires the event, and Found counts the
 * announcements. The raycast and disabling tests ask for a camera instead, run two more frames and
 * work with the one plane the detector makes by itself.
 */
using System.Numerics;
using System.Reflection;
using AR.PlaneDetection;
using Avalonia.Headless.XUnit;
using Engine.AR;
using Engine.Graphics;
using Engine.Runtime;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.AR;

public sealed class ARPlanesManagerTests
{
    /// <summary>
    /// The limit holds for each side and includes 0.5 itself. A plane of 0.49 x 2 covers nearly a
    /// square metre and still gives 0, so neither the area nor the longer side decides.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(0.5f, 0.5f, 1)]
    [InlineData(0.49f, 2f, 0)]
    [InlineData(2f, 0.49f, 0)]
    [InlineData(3f, 1.2f, 1)]
    public void An_updated_plane_counts_as_found_only_when_it_is_half_a_metre_both_ways(float x, float y, int found)
    {
        using var scope = new EngineScope();
        var rig = new PlanesRig();
        var plane = rig.Track(x, y);

        rig.Raise(added: [], updated: [plane]);

        Assert.Equal(found, rig.Found);
    }

    [AvaloniaFact]
    public void Added_planes_take_the_shown_state_but_only_an_update_announces_every_large_tracked_plane()
    {
        using var scope = new EngineScope();
        var rig = new PlanesRig();
        // Hiding comes before any plane exists, so the manager has to remember the state and apply
        // it to planes that are added later.
        rig.Manager.SetAllPlanesActive(false);
        var first = rig.Track(1, 1);
        var second = rig.Track(2, 2);
        var small = rig.Track(0.2f, 0.2f);

        // Track has already put the three planes into the detector's list, two of them large
        // enough, yet the added event leaves Found at 0 and just hides them.
        rig.Raise(added: [first, second, small], updated: []);
        Assert.Equal(0, rig.Found);
        Assert.All(new[] { first, second, small }, p => Assert.False(p.GameObject.ActiveSelf));

        // The event names just the small plane, but Found rises by 2: the manager goes through the
        // planes the detector tracks, not the event's own list. 1 x 1 and 2 x 2 pass, 0.2 x 0.2
        // does not.
        rig.Raise(added: [], updated: [small]);
        Assert.Equal(2, rig.Found);

        rig.Manager.SetAllPlanesActive(true);
        Assert.All(new[] { first, second, small }, p => Assert.True(p.GameObject.ActiveSelf));
    }

    [AvaloniaFact]
    public void Plane_events_while_the_session_does_not_track_are_ignored()
    {
        using var scope = new EngineScope();
        var rig = new PlanesRig(tracking: false);
        var plane = rig.Track(1, 1);
        rig.Manager.SetAllPlanesActive(false);
        // The plane is switched on by hand against the hidden state. Had the added event been
        // handled, it would be off again, and the update would have counted this 1 x 1 plane.
        plane.GameObject.SetActive(true);

        rig.Raise(added: [plane], updated: [plane]);

        Assert.Equal(0, rig.Found);
        Assert.True(plane.GameObject.ActiveSelf);
    }

    [AvaloniaFact]
    public void Screen_points_are_raycast_onto_the_plane_inside_its_outline()
    {
        using var scope = new EngineScope();
        var rig = new PlanesRig(camera: true);
        scope.Frames(2);
        var plane = Assert.Single(rig.Detector.Trackables);
        // The middle of a 1280 x 720 view. The camera sits at the origin without rotation, so the
        // ray runs straight ahead and meets the plane at x 0 and z 1.5, the value handed to
        // ARPlaneManager.
        var centre = new Vector2(640, 360);

        Assert.True(rig.Manager.TryGetPlanePositionFromScreenPos(centre, out var pose));
        Assert.Equal(1.5f, pose.Position.Z, 3);
        Assert.Equal(0f, pose.Position.X, 3);
        // A point far outside the view misses the outline; the out value is then the identity
        // pose, not the pose of the hit before.
        Assert.False(rig.Manager.TryGetPlanePositionFromScreenPos(new Vector2(-5000, 360), out var missed));
        Assert.Equal(Pose.Identity, missed);

        // A copy looks along the plane's up, which faces the camera; a moved object keeps its rotation.
        var template = new Prefab("Wheel", o => o.AddComponent(new global::AR.PlacementObject()));
        Assert.True(rig.Manager.TrySpawnAtScreenPos(centre, template, out var copy));
        Assert.Equal(plane.Normal.Z, copy!.Transform.Forward.Z, 3);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        copy.Transform.Rotation = turned;
        // Projects a known point of the plane to the screen, so the raycast back must return the
        // same x 0.4 and y 0.2 without any hand-computed pixel.
        var edge = Camera.Main!.WorldToScreenPoint(new Vector3(0.4f, 0.2f, 1.5f));
        Assert.True(rig.Manager.TryMoveObjectToPos(new Vector2(edge.X, edge.Y), copy.GetComponent<global::AR.PlacementObject>()));
        Assert.Equal(0.4f, copy.Transform.Position.X, 3);
        Assert.Equal(0.2f, copy.Transform.Position.Y, 3);
        Assert.Equal(turned, copy.Transform.Rotation);
        // A missed move returns false and leaves the object where the last successful one put it.
        Assert.False(rig.Manager.TryMoveObjectToPos(new Vector2(-5000, 360), copy.GetComponent<global::AR.PlacementObject>()));
        Assert.Equal(0.4f, copy.Transform.Position.X, 3);
    }

    [AvaloniaFact]
    public void Disabling_the_manager_resets_the_session_so_the_next_visit_starts_without_planes()
    {
        using var scope = new EngineScope();
        var rig = new PlanesRig(camera: true);
        scope.Frames(2);
        Assert.Single(rig.Detector.Trackables);

        // No frame runs between this and the checks, so the planes and the session state must be
        // reset within the deactivation itself.
        rig.Manager.GameObject.SetActive(false);

        Assert.Empty(rig.Detector.Trackables);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);
    }

    /// <summary>A session, the plane detector and raycaster, and the planes manager under test, in a scene of their own.</summary>
    private sealed class PlanesRig
    {
        /// <summary>
        /// Static, so planes of different rigs get different ids too; Track raises it by one per
        /// plane.
        /// </summary>
        private static ulong _nextId = 1000;

        /// <summary>
        /// The order matters: the session must be in the scene before ARSessionOf looks it up for
        /// the manager, and the closing frame must run before a test raises events, or nobody
        /// listens.
        /// </summary>
        public PlanesRig(bool tracking = true, bool camera = false)
        {
            new GameObject("AR Session").AddComponent(new ARSession());
            if (camera)
            {
                SceneRig.MainCamera(Vector3.Zero, Quaternion.Identity);
            }

            var trackables = new GameObject("Trackables");
            Detector = trackables.AddComponent(new ARPlaneManager(1.5f));
            var raycaster = trackables.AddComponent(new ARRaycastManager(Detector));
            Manager = new GameObject("ARPlanesManager").AddComponent(new ARPlanesManager(raycaster, Detector, ARSessionOf()));
            Manager.OnPlaneFound += () => Found++;
            if (tracking)
            {
                // Brings the session to tracking. Without it the manager ignores plane events,
                // which the test with tracking false relies on.
                ARSession.OnCameraImage();
            }

            // The manager subscribes when it starts, at its first frame.
            FrameLoop.Step();
        }

        public ARPlaneManager Detector { get; }

        public ARPlanesManager Manager { get; }

        /// <summary>
        /// Adds up over the rig's life and is not reset; one update can raise it by several, one
        /// for each large plane.
        /// </summary>
        public int Found { get; private set; }

        /// <summary>A plane the detector tracks, of the given size, that it has not reported yet.</summary>
        public ARPlane Track(float x, float y)
        {
            var plane = new GameObject("plane").AddComponent(new ARPlane(_nextId++));
            plane.Set(Pose.Identity, new Vector2(x, y));
            Planes(Detector).Add(plane);
            return plane;
        }

        /// <summary>
        /// The method is found by its name, so renaming it in ARPlaneManager fails here at run
        /// time, not at build time. An exception thrown by a handler arrives wrapped in a
        /// TargetInvocationException.
        /// </summary>
        public void Raise(ARPlane[] added, ARPlane[] updated) =>
            typeof(ARPlaneManager).GetMethod("Raise", BindingFlags.NonPublic | BindingFlags.Instance)!
                .Invoke(Detector, [added, updated, Array.Empty<ARPlane>()]);

        // The desktop detector reports one plane of its own; these tests need several of chosen sizes.
        private static List<ARPlane> Planes(ARPlaneManager detector) =>
            (List<ARPlane>)typeof(ARPlaneManager).GetField("_planes", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(detector)!;

        private static ARSession ARSessionOf() => SceneManager.ActiveScene!.FindComponent<ARSession>()!;
    }
}
