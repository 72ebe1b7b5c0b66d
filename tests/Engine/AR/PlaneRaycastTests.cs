/*
 * Checks how an AR session, its plane detector and its raycasts behave over a still camera
 * picture. Most tests build a Rig, step frames through the EngineScope so that an image arrives,
 * and then look at the session state, the tracked planes and the recorded change events. The
 * session state is static, read through ARSession.State, so it outlives a single session object.
 * Other tests cover the field of view taken from the source and a session reset while its scene is
 * being torn down.
 */
using System.Numerics;
using Engine.AR;
using Engine.Runtime;
using KorvaltAR.Tests.Engine.Graphics;
using KorvaltAR.Tests.Support;
using SkiaSharp;

namespace KorvaltAR.Tests.Engine.AR;

public sealed class PlaneRaycastTests
{
    /// <summary>
    /// Puts session, plane detector and raycasts on one object and the picture source on the main
    /// camera. The picture is 64 x 48, so 4:3, which the expected plane sizes and screen edges rely
    /// on.
    /// </summary>
    private sealed class Rig
    {
        public Rig(EngineScope scope, Vector3 cameraPosition, Quaternion cameraRotation, float distance = 1.5f)
        {
            var origin = new GameObject("XR Origin");
            Session = origin.AddComponent(new ARSession());
            Camera = SceneRig.MainCamera(cameraPosition, cameraRotation, fieldOfView: 50);
            Camera.GameObject.AddComponent(new ARCameraManager(new PictureCameraSource(TestPictures.Save(scope.Root, 64, 48, SKColors.SteelBlue))));
            Planes = origin.AddComponent(new ARPlaneManager(distance));
            Raycasts = origin.AddComponent(new ARRaycastManager());
            // Subscribed before any frame runs, so Events starts with the very first change.
            Planes.PlanesChanged += e => Events.Add(e);
        }

        public ARSession Session { get; }

        public global::Engine.Graphics.Camera Camera { get; }

        public ARPlaneManager Planes { get; }

        public ARRaycastManager Raycasts { get; }

        public List<ARPlanesChangedEventArgs> Events { get; } = [];
    }

    [Fact]
    public void Once_images_arrive_the_session_tracks_and_one_plane_facing_the_camera_is_added_then_updated()
    {
        using var scope = new EngineScope();
        var rig = new Rig(scope, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);

        scope.Frames(3);

        Assert.Equal(ARSessionState.SessionTracking, ARSession.State);
        var plane = Assert.Single(rig.Planes.Trackables);
        // The first event adds the plane and updates nothing; the second updates it and adds
        // nothing.
        Assert.Equal([1, 0], rig.Events.Take(2).Select(e => e.Added.Count));
        Assert.Equal([0, 1], rig.Events.Take(2).Select(e => e.Updated.Count));
        // The camera stands at height 1 and looks along +Z, so a distance of 1.5 puts the centre
        // at (0, 1, 1.5), and the normal points back at the camera along -Z.
        Assert.Equal(new Vector3(0, 1, 1.5f), plane.Center, new Vector3Comparer(1e-4f));
        Assert.Equal(-Vector3.UnitZ, plane.Normal, new Vector3Comparer(1e-4f));

        // The outline covers the camera's view at that distance, the 4:3 picture drawn whole in the 16:9 window:
        // 2 x 1.5 x tan(25 degrees) high, 4:3 wide.
        var height = 2 * 1.5f * MathF.Tan(25 * MathF.PI / 180);
        // The height comes to 2 x 1.5 x 0.466, about 1.40. The outline may be up to 1 percent
        // larger but not smaller, or points on the picture's edge would miss.
        Assert.InRange(plane.Size.Y, height, height * 1.01f);
        Assert.Equal(4f / 3, plane.Size.X / plane.Size.Y, 3);

        // Later updates come once a second, not every frame.
        scope.Frames(30);
        // The two events are those of the first three frames; the next 30 frames bring none, and
        // the 40 after them bring exactly one.
        Assert.Equal(2, rig.Events.Count);
        scope.Frames(40);
        Assert.Equal(3, rig.Events.Count);
    }

    [Fact]
    public void Screen_points_on_the_picture_hit_nearest_first_with_the_normal_as_up_and_points_beside_it_miss()
    {
        using var scope = new EngineScope();
        // Turned 45 degrees between +X and +Z, so a mistake that stays hidden with an axis-aligned
        // plane would show here.
        var rig = new Rig(scope, Vector3.Zero, Rotations.LookRotation(new Vector3(1, 0, 1)), distance: 2);
        scope.Frames(2);
        var plane = Assert.Single(rig.Planes.Trackables);
        var hits = new List<ARRaycastHit>();

        // The 4:3 picture shows 960 x 720 in the 1280 x 720 window, from x 160 to 1120.
        foreach (var pixel in new Vector2[] { new(640, 360), new(160, 0), new(1120, 720), new(161, 700) })
        {
            Assert.True(rig.Raycasts.Raycast(pixel, hits, TrackableType.PlaneWithinPolygon), $"{pixel}");
            var hit = Assert.Single(hits);
            Assert.Same(plane, hit.Trackable);
            Assert.Equal(plane.Normal, hit.Pose.Up, new Vector3Comparer(1e-4f));
            // Projecting the hit back has to land on the pixel the ray started from, which checks
            // the ray and the hit position together.
            var onScreen = rig.Camera.WorldToScreenPoint(hit.Pose.Position);
            Assert.Equal(pixel.X, onScreen.X, 0.05);
            Assert.Equal(pixel.Y, onScreen.Y, 0.05);
        }

        // Beside the picture, as far off screen, the ray still meets the infinite plane, but outside its outline.
        foreach (var pixel in new Vector2[] { new(157, 360), new(1123, 360), new(0, 0), new(-2000, 360) })
        {
            Assert.False(rig.Raycasts.Raycast(pixel, hits, TrackableType.PlaneWithinPolygon), $"{pixel}");
            // The list still holds the hit of an earlier raycast, so this also checks that a miss
            // empties it.
            Assert.Empty(hits);
            Assert.True(rig.Raycasts.Raycast(pixel, hits, TrackableType.PlaneWithinInfinity), $"{pixel}");
        }
    }

    [Fact]
    public void A_session_reset_drops_the_planes_and_waits_for_the_next_image_to_track_again()
    {
        using var scope = new EngineScope();
        var rig = new Rig(scope, Vector3.Zero, Quaternion.Identity);
        scope.Frames(2);
        var plane = Assert.Single(rig.Planes.Trackables);

        rig.Session.Reset();

        // No frame runs between the reset and these checks: planes, event and state must all have
        // changed by the time Reset returns.
        Assert.Empty(rig.Planes.Trackables);
        Assert.True(plane.GameObject.Destroyed);
        Assert.Same(plane, Assert.Single(rig.Events[^1].Removed));
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);
        scope.Frames(2);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.State);
        // Tracking again makes a new plane; the destroyed one must not come back.
        Assert.NotSame(plane, Assert.Single(rig.Planes.Trackables));
    }

    [Theory]
    [InlineData(40f, 40f)]
    [InlineData(0f, 50f)]
    [InlineData(200f, 50f)]
    public void The_camera_takes_the_configured_field_of_view_of_the_source_and_a_senseless_one_keeps_the_default(float configured, float taken)
    {
        using var scope = new EngineScope();
        // The camera starts at 70, which none of the cases expects, so a result of 50 shows that
        // the default was really written to it.
        var camera = SceneRig.MainCamera(Vector3.Zero, Quaternion.Identity, fieldOfView: 70);
        var picture = TestPictures.Save(scope.Root, 8, 6, SKColors.SteelBlue);

        camera.GameObject.AddComponent(new ARCameraManager(CameraSource.FromSettings("picture", picture, 0, picture, configured)));

        Assert.Equal(taken, camera.FieldOfView);
        // A value that is replaced costs one warning; one that is taken costs none.
        Assert.Equal(configured == taken ? 0 : 1, scope.Log.Texts(LogLevel.Warning).Count());
    }

    /// <summary>
    /// Calls into the session in the middle of the scene's teardown, when the session's own object
    /// may be on its way out too.
    /// </summary>
    private sealed class ResetsOnDisable(ARSession session) : Component
    {
        protected override void OnDisable() => session.Reset();
    }

    [Fact]
    public void A_scene_that_resets_the_session_as_it_ends_goes_without_errors_and_the_next_visit_starts_without_planes()
    {
        using var scope = new EngineScope();
        var planes = new List<ARPlane>();
        var picture = TestPictures.Save(scope.Root, 8, 6, SKColors.SteelBlue);
        // The builder runs again at each load of the scene, while the list of planes lives outside
        // it and collects over both visits.
        SceneManager.Register("AR", _ =>
        {
            var origin = new GameObject("XR Origin");
            var session = origin.AddComponent(new ARSession());
            var camera = SceneRig.MainCamera(Vector3.Zero, Quaternion.Identity);
            camera.GameObject.AddComponent(new ARCameraManager(new PictureCameraSource(picture)));
            var detector = origin.AddComponent(new ARPlaneManager());
            detector.PlanesChanged += e => planes.AddRange(e.Added);
            new GameObject("planes service").AddComponent(new ResetsOnDisable(session));
        });
        SceneManager.Register("Other", _ => { });

        SceneManager.LoadScene("AR");
        scope.Frames(3);
        var first = Assert.Single(planes);
        SceneManager.LoadScene("Other");

        Assert.True(first.GameObject.Destroyed);
        Assert.Equal(ARSessionState.None, ARSession.State);
        SceneManager.LoadScene("AR");
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);
        scope.Frames(3);
        // One plane from each visit; a plane added by the reset during teardown would make it
        // three.
        Assert.Equal(2, planes.Count);
        Assert.Empty(scope.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_disabled_detector_adds_no_plane()
    {
        using var scope = new EngineScope();
        var rig = new Rig(scope, Vector3.Zero, Quaternion.Identity);
        rig.Planes.Enabled = false;

        scope.Frames(3);

        // Tracking depends on the images and not on the detector, so the session gets there with
        // no plane at all.
        Assert.Equal(ARSessionState.SessionTracking, ARSession.State);
        Assert.Empty(rig.Planes.Trackables);
        // The centre of the window, where an enabled detector's plane would be hit.
        Assert.False(rig.Raycasts.Raycast(new Vector2(640, 360), [], TrackableType.Planes));
    }
}
