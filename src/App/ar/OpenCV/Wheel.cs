using OpenCvSharp;

namespace OpenCV;

/// <summary>A wheel found since the last reset: its identity, latest circle and the track of its centre.</summary>
public sealed class Wheel
{
    /// <summary>The identity that the next wheel takes.</summary>
    public static int ID { get; private set; }

    public Wheel(CircleSegment circle)
    {
        _index = ID++;
        Circle = circle;
    }

    /// <summary>This wheel's identity.</summary>
    public int _index { get; }

    public CircleSegment Circle { get; set; }

    /// <summary>The centre when the wheel was made and after each tracking update, oldest first.</summary>
    public List<Point2f> Pos { get; } = [];

    /// <summary>Set once a candidate updated the wheel in the current frame.</summary>
    public bool IsTracked { get; set; }

    public static void ResetID() => ID = 0;
}
