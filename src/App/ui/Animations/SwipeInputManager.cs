using System.Numerics;
using Engine.Runtime;

namespace UI;

/// <summary>
/// Follows one finger and turns its motion into move events and one swipe event: a swipe when it has gone
/// <c>_swipeRange</c> pixels from where it went down, or when it lifts. Positions are screen pixels, y upward.
/// </summary>
public sealed class SwipeInputManager : Component
{
    private readonly float _swipeRange;
    private int _touchIndex = -1;
    private Vector2 _startTapPosition;
    private Vector2 _previousTapPosition;
    private Vector2 _currentTapPosition;
    private bool _isEnable = true;

    public SwipeInputManager(float swipeRange) => _swipeRange = swipeRange;

    public event Action<Vector2>? OnSwipeDetected;

    public event Action<Vector2>? OnMoveDetected;

    /// <summary>Turns the per-frame processing on or off; a tracked finger stays tracked meanwhile.</summary>
    public void ToggleEnable(bool isEnable) => _isEnable = isEnable;

    protected override void Update()
    {
        if (!_isEnable)
        {
            return;
        }

        foreach (var touch in Input.Touches)
        {
            // The tracked finger going down again lifted while processing was off: its old touch is over.
            if (touch.Phase == TouchPhase.Began && (_touchIndex == -1 || touch.FingerId == _touchIndex))
            {
                _touchIndex = touch.FingerId;
                _startTapPosition = _previousTapPosition = _currentTapPosition = touch.Position;
                return;
            }

            if (touch.FingerId != _touchIndex)
            {
                continue;
            }

            _previousTapPosition = _currentTapPosition;
            _currentTapPosition = touch.Position;
            switch (touch.Phase)
            {
                case TouchPhase.Moved when Vector2.Distance(_startTapPosition, _currentTapPosition) >= _swipeRange:
                    _touchIndex = -1;
                    OnSwipeDetected?.Invoke(_currentTapPosition - _startTapPosition);
                    break;
                case TouchPhase.Moved:
                    OnMoveDetected?.Invoke(_currentTapPosition - _previousTapPosition);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    _touchIndex = -1;
                    OnSwipeDetected?.Invoke(_currentTapPosition - _startTapPosition);
                    break;
            }
        }
    }
}
