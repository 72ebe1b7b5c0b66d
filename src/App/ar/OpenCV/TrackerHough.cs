using System.Globalization;
using AR.OpenCV;
using Engine.AR;
using Engine.Runtime;
using OpenCvSharp;
using OpenCvSharp.XFeatures2D;

namespace OpenCV;

/// <summary>
/// Finds wheel circles in a binary picture: circle candidates from the Hough transform, SURF keypoints voting
/// for them, and the voted ones either starting a new wheel or updating one already in the list.
/// </summary>
public sealed class TrackerHough
{
    /// <summary>A candidate needs more votes than this to count.</summary>
    private const int MinVotes = 15;

    public TrackerHough(Params parameters) => Parameters = parameters;

    /// <summary>The Hough search's settings, fixed when the tracker is built.</summary>
    public Params Parameters { get; }

    /// <summary>The circles of the last Hough search, in OpenCV's order.</summary>
    public IReadOnlyList<CircleSegment> Candidates { get; private set; } = [];

    /// <summary>One vote count per candidate, in the same order.</summary>
    public IReadOnlyList<int> VoteVec { get; private set; } = [];

    /// <summary>Runs one frame's search and list update on <paramref name="image"/>; always true.</summary>
    public bool UpdateImpl(Mat image, List<Wheel> wheels)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(wheels);
        Log.Info("updating wheels");
        var parameters = Parameters;
        Candidates = OpenCvArrays.From(image, input => Cv2.HoughCircles(
            input, HoughModes.Gradient, 1, parameters.MaxRadius, parameters.Param1, parameters.Param2, parameters.MinRadius, parameters.MaxRadius));
        VoteForCircles(image);

        UpdateWheelList(Candidates, VoteVec, wheels);
        return true;
    }

    /// <summary>Clears every wheel's tracked flag, then lets each well-voted candidate start or update a wheel.</summary>
    internal void UpdateWheelList(IReadOnlyList<CircleSegment> candidates, IReadOnlyList<int> votes, List<Wheel> wheels)
    {
        foreach (var wheel in wheels)
        {
            wheel.IsTracked = false;
        }

        for (var i = 0; i < candidates.Count; i++)
        {
            var circle = candidates[i];
            LogCandidate(circle);
            if (votes[i] > MinVotes)
            {
                Log.Warning(Invariant($"Updating wheels. Wheel count = {wheels.Count}"));
                if (!UpdateNewWheel(circle, wheels))
                {
                    Log.Info("updating existing wheels");
                    UpdateTracking(circle, wheels);
                }
            }
        }
    }

    /// <summary>Counts, for every candidate, the SURF keypoints in its vote rectangle.</summary>
    public void VoteForCircles(Mat image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var keyPoints = Array.Empty<KeyPoint>();
        if (Candidates.Count > 0)
        {
            using var surf = SURF.Create(2000, 4, 2, extended: true, upright: false);
            keyPoints = surf.Detect(image);
        }

        var votes = new int[Candidates.Count];
        Log.Info("voting for candidates");
        for (var i = 0; i < Candidates.Count; i++)
        {
            var circle = Candidates[i];
            LogCandidate(circle);

            var rect = VoteRect(circle);
            Log.Info(Invariant($"rect width {rect.Width} height {rect.Height} center {{{rect.X + (rect.Width / 2)}, {rect.Y + (rect.Height / 2)}}}"));
            votes[i] = CountVotes(rect, keyPoints);
        }

        VoteVec = votes;
    }

    /// <summary>The rectangle that starts at the centre and reaches one diameter to the right and down.</summary>
    internal static Rect VoteRect(CircleSegment circle)
    {
        var side = 2 * (int)circle.Radius;
        return new Rect((int)circle.Center.X, (int)circle.Center.Y, side, side);
    }

    /// <summary>The keypoints whose truncated position lies in the rectangle, short of its last row and column.</summary>
    internal static int CountVotes(Rect rect, IReadOnlyList<KeyPoint> keyPoints)
    {
        var votes = 0;
        foreach (var keyPoint in keyPoints)
        {
            var px = (int)keyPoint.Pt.X;
            var py = (int)keyPoint.Pt.Y;
            if (px >= rect.Left && px <= rect.Left + rect.Width - 2 && py >= rect.Top && py <= rect.Top + rect.Height - 2)
            {
                votes++;
            }
        }

        return votes;
    }

    /// <summary>Radius strictly between the bounds and centre strictly right of the margin, read anew each call.</summary>
    public bool IsValidAsWheel(CircleSegment circle) =>
        circle.Radius > WheelTrackingParameters.MIN_WHEEL_R
        && circle.Radius < WheelTrackingParameters.MAX_WHEEL_R
        && circle.Center.X > WheelTrackingParameters.MARGIN_TRACKING;

    /// <summary>Starts a wheel from the circle: the first after a reset, or one far enough left of the last.</summary>
    public bool UpdateNewWheel(CircleSegment circle, List<Wheel> wheels)
    {
        ArgumentNullException.ThrowIfNull(wheels);
        if (!IsValidAsWheel(circle))
        {
            return false;
        }

        Log.Info(Invariant($"circle is a valid wheel {circle.Center.X} {circle.Center.Y}  radius {circle.Radius}"));
        if (wheels.Count > 0 && wheels[^1].Circle.Center.X - circle.Center.X <= WheelTrackingParameters.MIN_DIST_WHEELS)
        {
            return false;
        }

        var wheel = new Wheel(circle);
        wheel.Pos.Add(circle.Center);
        wheels.Add(wheel);
        return true;
    }

    /// <summary>Lets the circle update the first untracked wheel at about its height and size.</summary>
    public bool UpdateTracking(CircleSegment circle, List<Wheel> wheels)
    {
        ArgumentNullException.ThrowIfNull(wheels);
        if (!IsValidAsWheel(circle))
        {
            return false;
        }

        foreach (var wheel in wheels)
        {
            if (wheel.IsTracked)
            {
                continue;
            }

            Log.Info(Invariant($"offset = {circle.Center.X - wheel.Circle.Center.X}"));
            if (Math.Abs(circle.Center.Y - wheel.Circle.Center.Y) < WheelTrackingParameters.MAX_WHEEL_Y_OFFSET
                && Math.Abs(circle.Radius - wheel.Circle.Radius) < WheelTrackingParameters.MAX_WHEEL_R_DIFF)
            {
                wheel.Circle = circle;
                wheel.Pos.Add(circle.Center);
                wheel.IsTracked = true;
                return true;
            }
        }

        return false;
    }

    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static void LogCandidate(CircleSegment circle) =>
        Log.Info(Invariant($"Circle candidate center {circle.Center.X} {circle.Center.Y}  radius {circle.Radius}"));

    /// <summary>The Hough search's settings: the analysed width, param1, param2 and the radius range.</summary>
    public readonly record struct Params
    {
        public Params(double param1, double param2, int minRadius, int maxRadius, double width)
        {
            Width = width;
            Param1 = param1;
            Param2 = param2;
            MinRadius = minRadius;
            MaxRadius = maxRadius;
        }

        public double Width { get; init; }

        public double Param1 { get; init; }

        public double Param2 { get; init; }

        public int MinRadius { get; init; }

        public int MaxRadius { get; init; }
    }
}
