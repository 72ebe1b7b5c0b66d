/*
 * Feeds pointer events to a SwipeInputManager with a range of 100 and checks the moves and swipes
 * it reports. xUnit builds a new instance for each test, so every test has its own scope,
 * component and empty lists, which the two event handlers fill. Each input goes through Frame,
 * which sends it and then runs the engine so the component can react. Touches are held behind
 * static calls on Input, hence the reset both before and after a test.
 */
using System.Numerics;
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using UI;

namespace KorvaltAR.Tests.UI;

public sealed class SwipeInputManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine scope exists by the time
    /// the GameObject is created.
    /// </summary>
    private readonly EngineScope _scope = new();
    private readonly SwipeInputManager _swipes;
    private readonly List<Vector2> _moves = [];
    private readonly List<Vector2> _swipesSeen = [];

    public SwipeInputManagerTests()
    {
        Input.ResetTouches();
        _swipes = new GameObject("Swipes").AddComponent(new SwipeInputManager(100));
        _swipes.OnMoveDetected += _moves.Add;
        _swipes.OnSwipeDetected += _swipesSeen.Add;
    }

    public void Dispose()
    {
        Input.ResetTouches();
        _scope.Dispose();
    }

    [Fact]
    public void A_slow_drag_reports_moves_then_one_swipe_with_the_whole_way_when_it_lifts()
    {
        Frame(() => Input.PointerDown(0, new(0, 0)));
        Frame(() => Input.PointerMove(0, new(10, 5)));
        Frame(() => { });
        Frame(() => Input.PointerMove(0, new(25, 5)));
        Frame(() => Input.PointerUp(0, new(30, 0)));

        // Moves are steps from the last position, (0, 0) to (10, 5) to (25, 5), and the idle frame
        // adds none. The swipe is the whole way from press to lift, reported although 30 is below
        // the range.
        Assert.Equal([new(10, 5), new(15, 0)], _moves);
        Assert.Equal([new Vector2(30, 0)], _swipesSeen);
    }

    [Fact]
    public void Crossing_the_range_swipes_once_and_the_next_touch_moves_from_where_it_went_down()
    {
        Frame(() => Input.PointerDown(0, new(0, 0)));
        Frame(() => Input.PointerMove(0, new(60, 0)));
        Frame(() => Input.PointerMove(0, new(0, -100)));
        Frame(() => Input.PointerMove(0, new(300, 0)));
        Frame(() => Input.PointerUp(0, new(400, 0)));
        Frame(() => Input.PointerDown(0, new(500, 50)));
        Frame(() => Input.PointerMove(0, new(510, 50)));

        // (0, -100) lies 100 from the press, so it counts as the swipe and not as a move. The rest
        // of that touch is silent, its lift included, and the next one is measured from (500, 50).
        Assert.Equal([new Vector2(0, -100)], _swipesSeen);
        Assert.Equal([new(60, 0), new(10, 0)], _moves);
    }

    [Fact]
    public void A_second_finger_is_ignored_until_it_lifts_also_after_the_first_has_lifted()
    {
        Frame(() => Input.PointerDown(0, new(0, 0)));
        Frame(() => Input.PointerDown(1, new(200, 200)));
        Frame(() => { Input.PointerMove(0, new(5, 0)); Input.PointerMove(1, new(260, 200)); });
        Frame(() => Input.PointerUp(0, new(5, 0)));
        // Finger 1 is now alone on the screen but was passed over when it landed, so its travel
        // stays unreported until it lifts and presses again.
        Frame(() => Input.PointerMove(1, new(400, 200)));
        Frame(() => Input.PointerUp(1, new(400, 200)));
        Frame(() => Input.PointerDown(1, new(0, 0)));
        Frame(() => Input.PointerMove(1, new(0, 7)));

        Assert.Equal([new(5, 0), new(0, 7)], _moves);
        Assert.Equal([new Vector2(5, 0)], _swipesSeen);
    }

    [Fact]
    public void While_disabled_nothing_is_reported_and_the_tracked_finger_resumes_afterwards()
    {
        Frame(() => Input.PointerDown(0, new(0, 0)));
        _swipes.ToggleEnable(false);
        Frame(() => Input.PointerMove(0, new(20, 0)));
        _swipes.ToggleEnable(true);
        Frame(() => Input.PointerMove(0, new(30, 0)));

        // One move of 30, not 10: the way covered while disabled is included, as the last position
        // taken in was (0, 0).
        Assert.Equal([new Vector2(30, 0)], _moves);
        Assert.Empty(_swipesSeen);
    }

    [Fact]
    public void A_finger_that_lifted_while_disabled_starts_a_new_touch_when_it_goes_down_again()
    {
        Frame(() => Input.PointerDown(0, new(0, 0)));
        _swipes.ToggleEnable(false);
        Frame(() => Input.PointerUp(0, new(0, 0)));
        _swipes.ToggleEnable(true);
        // The same finger id returns 300 away. Were the old touch still tracked, this jump would
        // pass the range of 100 and show up as a swipe.
        Frame(() => Input.PointerDown(0, new(300, 80)));
        Frame(() => Input.PointerMove(0, new(305, 80)));
        Frame(() => Input.PointerUp(0, new(305, 80)));

        Assert.Equal([new Vector2(5, 0)], _moves);
        Assert.Equal([new Vector2(5, 0)], _swipesSeen);
    }

    private void Frame(Action input)
    {
        input();
        _scope.Frames();
    }
}
