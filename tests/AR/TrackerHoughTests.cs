/*
 * Pins down how TrackerHough turns circle candidates and their votes into a list of wheels, and
 * how WheelDetector behaves after a reset. Most tests skip image processing: they hand circles and
 * votes to the update methods and then inspect the list, which those methods change in place. A
 * blank image and a sample picture cover the longer path from pixels to wheels. Wheel identities
 * come from a static counter, so the order of resets and of new wheels decides the expected
 * indexes.
 */
using AR.OpenCV;
using Engine.Graphics;
using KorvaltAR.Tests.Support;
using OpenCV;
using OpenCvSharp;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.AR;

public sealed class TrackerHoughTests
{
    /// <summary>
    /// One tracker serves the tests, so the wheels under test live in the list that each test
    /// passes in. The lower radius bound of the validity check comes from WheelTrackingParameters,
    /// not from the 50 given here.
    /// </summary>
    private static readonly TrackerHough Tracker = new(new TrackerHough.Params(100, 30, 50, 200, 640));

    private static CircleSegment C(float x, float y, float r) => new(new Point2f(x, y), r);

    /// <summary>
    /// Builds the list as if each circle had already started a wheel: identities count from 0 in
    /// argument order, and Pos holds the first centre. The reset must come first, because the Wheel
    /// constructor draws its identity from the static counter.
    /// </summary>
    private static List<Wheel> FreshList(params CircleSegment[] circles)
    {
        Wheel.ResetID();
        var wheels = new List<Wheel>();
        foreach (var circle in circles)
        {
            var wheel = new Wheel(circle);
            wheel.Pos.Add(circle.Center);
            wheels.Add(wheel);
        }

        return wheels;
    }

    [Theory]
    [InlineData(15, 0)]
    [InlineData(16, 1)]
    public void A_candidate_counts_only_with_more_than_15_votes(int votes, int wheels)
    {
        using var scope = new EngineScope();
        var list = FreshList();

        Tracker.UpdateWheelList([C(400, 240, 80)], [votes], list);

        Assert.Equal(wheels, list.Count);
        // The warning carries the count from before the wheel is added, hence 0 for the accepted
        // candidate. The rejected one logs no such line.
        Assert.Equal(wheels, scope.Log.Count(LogLevel.Warning, "Updating wheels. Wheel count = 0"));
    }

    /// <summary>
    /// Both bounds are open: radius 50, radius 200 and x 200 fail, while 50.01, 199.99 and 200.5
    /// pass. The centre's y is 999 in every row, so the valid rows also show that height plays no
    /// part.
    /// </summary>
    [Theory]
    [InlineData(400, 50, false)]
    [InlineData(400, 50.01f, true)]
    [InlineData(400, 199.99f, true)]
    [InlineData(400, 200, false)]
    [InlineData(200, 80, false)]
    [InlineData(200.5f, 80, true)]
    public void A_wheel_needs_its_radius_and_centre_strictly_inside_the_bounds(float x, float radius, bool valid)
    {
        using var scope = new EngineScope();
        Assert.Equal(valid, Tracker.IsValidAsWheel(C(x, 999, radius)));

        var list = FreshList();
        // With an empty list there is no last wheel to keep a distance from, so validity alone
        // decides.
        Assert.Equal(valid, Tracker.UpdateNewWheel(C(x, 999, radius), list));
        Assert.Equal(valid ? 1 : 0, list.Count);
    }

    /// <summary>
    /// From the wheel at 600, x 250 is exactly 350 px to the left, which isn't enough: wheel 0
    /// moves there instead. At 249.5 the distance is 350.5 and wheel 1 starts. Height and radius
    /// are equal in both rows, so only the horizontal distance decides.
    /// </summary>
    [Theory]
    [InlineData(250, 1, true)]
    [InlineData(249.5f, 2, false)]
    public void A_further_wheel_starts_only_more_than_350_px_left_of_the_last(float x, int wheels, bool firstWheelMoved)
    {
        using var scope = new EngineScope();
        var list = FreshList(C(600, 300, 80));

        Tracker.UpdateWheelList([C(x, 300, 80)], [20], list);

        Assert.Equal(wheels, list.Count);
        Assert.Equal(firstWheelMoved ? x : 600, list[0].Circle.Center.X);
        Assert.Equal(firstWheelMoved, list[0].IsTracked);
        Assert.Equal(Enumerable.Range(0, wheels), list.Select(w => w._index));
        Assert.Equal(firstWheelMoved, scope.Log.Contains(LogLevel.Info, "updating existing wheels"));
    }

    /// <summary>
    /// The wheel has y 300 and radius 120. Height may differ by less than 30 and radius by less
    /// than 50, in either direction. The refused radii, 170 and 70, would be valid for a wheel on
    /// their own, so it is the offset that rules them out.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(29.9f, 0, true)]
    [InlineData(-29.9f, 0, true)]
    [InlineData(30, 0, false)]
    [InlineData(31, 0, false)]
    [InlineData(-31, 0, false)]
    [InlineData(0, 49, true)]
    [InlineData(0, 50, false)]
    [InlineData(0, -50, false)]
    public void Tracking_takes_a_candidate_within_the_height_and_radius_offsets(float dy, float dr, bool tracked)
    {
        using var scope = new EngineScope();
        var list = FreshList(C(400, 300, 120));

        Assert.Equal(tracked, Tracker.UpdateTracking(C(450, 300 + dy, 120 + dr), list));

        var wheel = Assert.Single(list);
        Assert.Equal(tracked, wheel.IsTracked);
        // Pos is a history: a match appends the new centre, and a refused candidate leaves both
        // Pos and Circle as they were.
        Assert.Equal(tracked ? 2 : 1, wheel.Pos.Count);
        Assert.Equal(tracked ? 450 : 400, wheel.Circle.Center.X);
        // The horizontal distance, 450 - 400, is logged for refused candidates too.
        Assert.Contains("offset = 50", scope.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Tracking_skips_wheels_already_tracked_in_the_frame_and_drops_an_unmatched_candidate()
    {
        using var scope = new EngineScope();
        // The second candidate, 2 px off in height and 1 in radius, would fit wheel 0 as well;
        // only wheel 0's tracked flag sends it on to wheel 1. The third is 100 px off in height
        // and finds both wheels taken, so it leaves no trace.
        var list = FreshList(C(600, 300, 80), C(240, 300, 80));

        // Both candidates lie too close to the last wheel to be new: the first takes wheel 0, the second wheel 1.
        Tracker.UpdateWheelList([C(590, 302, 82), C(250, 298, 79), C(420, 400, 80)], [30, 30, 30], list);

        Assert.Equal([590f, 250f], list.Select(w => w.Circle.Center.X));
        Assert.All(list, w => Assert.True(w.IsTracked));
        Assert.Equal([2, 2], list.Select(w => w.Pos.Count));
    }

    [Fact]
    public void Two_close_candidates_after_a_reset_start_wheel_0_and_then_track_it()
    {
        using var scope = new EngineScope();
        var list = FreshList();

        // The first candidate meets an empty list and starts wheel 0. The second lies to its
        // right, so it can't be new and is matched within the same call. That works only because a
        // wheel isn't flagged as tracked when it starts.
        Tracker.UpdateWheelList([C(400, 300, 80), C(410, 305, 85)], [20, 20], list);

        var wheel = Assert.Single(list);
        Assert.Equal(0, wheel._index);
        Assert.True(wheel.IsTracked);
        Assert.Equal([new Point2f(400, 300), new Point2f(410, 305)], wheel.Pos);
        Assert.Equal(410, wheel.Circle.Center.X);
    }

    [Fact]
    public void A_frame_without_candidates_only_clears_the_tracked_flags()
    {
        using var scope = new EngineScope();
        var list = FreshList(C(500, 300, 80));
        // Set by hand, so that the false at the end proves that the update cleared it.
        list[0].IsTracked = true;
        // A uniform image has no edges, so the circle search has nothing to find.
        using var blank = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(255));

        Assert.True(Tracker.UpdateImpl(blank, list));

        Assert.Empty(Tracker.Candidates);
        Assert.Empty(Tracker.VoteVec);
        var wheel = Assert.Single(list);
        Assert.False(wheel.IsTracked);
        Assert.Equal(500, wheel.Circle.Center.X);
        // The whole info log is compared, so the missing "updating existing wheels" line also
        // shows that no wheel was matched.
        Assert.Equal(["updating wheels", "voting for candidates"], scope.Log.Texts(LogLevel.Info));
    }

    /// <summary>
    /// Points count from 100 up to, but not including, 259, although the rectangle's side of 160
    /// would reach 260. So 258.9 votes while 259 doesn't, on either axis, and 99.9 falls short on
    /// the near side.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1)]
    [InlineData(99.9f, 100, 0)]
    [InlineData(258, 258, 1)]
    [InlineData(258.9f, 200, 1)]
    [InlineData(259, 200, 0)]
    [InlineData(200, 259, 0)]
    public void A_keypoint_votes_inside_the_rectangle_from_the_centre_short_of_its_last_row_and_column(float px, float py, int votes)
    {
        // Centre (100.7, 100.2), radius 80.9: the rectangle is (100, 100) with side 160.
        var rect = TrackerHough.VoteRect(C(100.7f, 100.2f, 80.9f));
        // Fractions are cut before the radius is doubled: 2 * 80 = 160, whereas doubling 80.9
        // first would give 161.
        Assert.Equal(new Rect(100, 100, 160, 160), rect);
        Assert.Equal(votes, TrackerHough.CountVotes(rect, [new KeyPoint(new Point2f(px, py), 3)]));
    }

    [Fact]
    public async Task After_a_reset_the_next_wheel_is_0_again_and_the_tracker_keeps_its_parameters()
    {
        using var scope = new EngineScope();
        using var bgr = Cv2.ImRead(WheelPictures.SamplePicturePath);
        var detector = new WheelDetector(null, null);
        // Other tests may have advanced the static counter, so index 0 can be expected only after
        // this reset.
        detector.Reset();
        Assert.Equal(0, Assert.Single(await detector.FindWheels(Picture(bgr)))._index);

        // A wheel made in between takes identity 1; after the reset the detector's next wheel is 0 again.
        Assert.Equal(1, new Wheel(C(1, 1, 1))._index);
        // This setting is static. Raising it to 95 makes the sample's wheel invalid, and the
        // finally block restores 50 even when an assertion fails, since later searches would
        // otherwise lose that wheel too.
        WheelTrackingParameters.MIN_WHEEL_R = 95;
        try
        {
            detector.Reset();
            Assert.Equal(0, Wheel.ID);
            Assert.Empty(await detector.FindWheels(Picture(bgr)));
        }
        finally
        {
            WheelTrackingParameters.MIN_WHEEL_R = 50;
        }

        // The radius bound of the search stayed 50 and the validity test read the new bound of 95 at once.
        Assert.Equal(new TrackerHough.Params(100, 30, 50, 200, 640), detector.Params);
        // There is no reset before this search: index 0 also shows that the search with the
        // refused wheel used up no identity.
        var wheels = await detector.FindWheels(Picture(bgr));
        Assert.Equal(0, Assert.Single(wheels)._index);
        Assert.False(wheels[0].IsTracked);
    }

    /// <summary>A BGR matrix as the RGBA picture the camera processor makes, rows bottom first.</summary>
    internal static Texture2D Picture(Mat bgr)
    {
        var picture = new Texture2D(bgr.Cols, bgr.Rows, TextureFormat.RGBA32, mipChain: false);
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        // The matrix wraps the texture's pixels, so the flip below writes through it. This relies
        // on GetRawTextureData handing out the live buffer, and size and type must match RGBA32 at
        // four bytes per pixel.
        using var target = Mat.FromPixelData(bgr.Rows, bgr.Cols, MatType.CV_8UC4, picture.GetRawTextureData());
        // FlipMode.X mirrors around the horizontal axis, so the picture's top row becomes the last
        // one.
        Cv2.Flip(rgba, target, FlipMode.X);
        picture.Apply();
        return picture;
    }
}
