using System.Numerics;

namespace Engine.Runtime;

/// <summary>
/// Touches, one list a frame, in screen pixels with x to the right and y upward. The mouse is the first
/// finger (id 0); the window feeds its pointer events in and every frame sees each finger's phase once:
/// began, then moved or stationary, then ended or canceled.
/// </summary>
public static partial class Input
{
    private static readonly List<Finger> Fingers = [];
    private static List<Touch> _touches = [];

    public static int TouchCount => _touches.Count;

    public static Touch GetTouch(int index) => _touches[index];

    public static IReadOnlyList<Touch> Touches => _touches;

    /// <summary>A finger went down at a screen point (pixels, y upward).</summary>
    public static void PointerDown(int fingerId, Vector2 position)
    {
        var finger = Find(fingerId);
        if (finger is null || finger.Lifted)
        {
            Fingers.Remove(finger!);
            Fingers.Add(new Finger(fingerId, position));
        }
    }

    public static void PointerMove(int fingerId, Vector2 position)
    {
        if (Find(fingerId) is { Lifted: false } finger)
        {
            finger.Position = position;
        }
    }

    public static void PointerUp(int fingerId, Vector2 position, bool canceled = false)
    {
        if (Find(fingerId) is { Lifted: false } finger)
        {
            finger.Position = position;
            finger.Lifted = true;
            finger.Canceled = canceled;
        }
    }

    /// <summary>A finger's touch ends where the finger is, as cancelled (its window lost it mid-drag).</summary>
    public static void PointerCancel(int fingerId)
    {
        if (Find(fingerId) is { Lifted: false } finger)
        {
            finger.Lifted = true;
            finger.Canceled = true;
        }
    }

    /// <summary>Forgets every finger (tests start from none).</summary>
    public static void ResetTouches()
    {
        Fingers.Clear();
        _touches = [];
    }

    static partial void OnReset() => ResetTouches();

    // The phases move on once a frame, before the components' updates.
    static partial void OnBeginFrame()
    {
        var touches = new List<Touch>();
        foreach (var finger in Fingers.ToList())
        {
            TouchPhase phase;
            if (!finger.Reported)
            {
                phase = TouchPhase.Began;
                finger.Reported = true;
            }
            else if (finger.Lifted)
            {
                phase = finger.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                Fingers.Remove(finger);
            }
            else
            {
                phase = finger.Position != finger.LastReported ? TouchPhase.Moved : TouchPhase.Stationary;
            }

            finger.LastReported = finger.Position;
            touches.Add(new Touch(finger.Id, finger.Position, phase));
        }

        _touches = touches;
    }

    private static Finger? Find(int fingerId) => Fingers.Find(f => f.Id == fingerId);

    private sealed class Finger(int id, Vector2 position)
    {
        public int Id { get; } = id;

        public Vector2 Position { get; set; } = position;

        public Vector2 LastReported { get; set; } = position;

        public bool Reported { get; set; }

        public bool Lifted { get; set; }

        public bool Canceled { get; set; }
    }
}
