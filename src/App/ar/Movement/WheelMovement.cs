using System.Numerics;
using AR.PlaneDetection;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;
using PhysicsRaycast = Engine.Physics.Physics;

namespace AR;

/// <summary>
/// Lets the first finger (the mouse) drag a placed wheel along the planes: a touch that begins on a wheel
/// selects it, and the wheel follows the finger until the touch ends. A touch that began on the AR screens'
/// controls does nothing for its whole life.
/// </summary>
public sealed class WheelMovement : Component
{
    private readonly ARPlanesManager _planesManager;
    private readonly UIDocument _uiDocument;
    private Vector2 _touchPosition;
    private PlacementObject? _lastSelectedObject;
    private RaycastBlockingForUI? _raycastBlockingForUI;
    private bool _touchBeganOverUI;

    public WheelMovement(ARPlanesManager planesManager, UIDocument uiDocument)
    {
        _planesManager = planesManager ?? throw new ArgumentNullException(nameof(planesManager));
        _uiDocument = uiDocument ?? throw new ArgumentNullException(nameof(uiDocument));
    }

    protected override void Start() => _raycastBlockingForUI = new RaycastBlockingForUI(_uiDocument);

    protected override void Update()
    {
        if (Input.TouchCount == 0)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        _touchPosition = touch.Position;
        var ends = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (touch.Phase == TouchPhase.Began)
        {
            // Otherwise a drag that starts on a slider would move a wheel once the pointer left the control.
            _touchBeganOverUI = _raycastBlockingForUI?.IsPointerOverUI == true;
            if (_touchBeganOverUI)
            {
                Log.Info($"{_touchPosition} is over UI");
                return;
            }

            SelectObjectAt(_touchPosition);
        }
        else if (_touchBeganOverUI)
        {
            _touchBeganOverUI = !ends;
            return;
        }

        // Only a touch that ends lets go: after a cancelled one, a touch on empty space drags the same wheel.
        if (touch.Phase == TouchPhase.Ended && _lastSelectedObject is not null)
        {
            _lastSelectedObject.IsSelected = false;
        }

        MoveWheel(_touchPosition);
    }

    private void SelectObjectAt(Vector2 screenPosition)
    {
        if (Camera.Main is not { } camera || !PhysicsRaycast.Raycast(camera.ScreenPointToRay(screenPosition), out var hit))
        {
            return;
        }

        _lastSelectedObject = hit.GameObject.GetComponent<PlacementObject>();
        if (_lastSelectedObject is null)
        {
            return;
        }

        Log.Info("hit tire");
        foreach (var placementObject in GameObject.Scene?.Objects.SelectMany(o => o.GetComponents<PlacementObject>()).ToList() ?? [])
        {
            placementObject.IsSelected = placementObject == _lastSelectedObject;
        }
    }

    private void MoveWheel(Vector2 touchPosition)
    {
        if (_lastSelectedObject is { IsSelected: true, Destroyed: false })
        {
            _planesManager.TryMoveObjectToPos(touchPosition, _lastSelectedObject);
        }
    }
}
