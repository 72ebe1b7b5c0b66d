using System.Numerics;
using Engine.AR;
using Engine.Runtime;

namespace AR.PlaneDetection;

/// <summary>
/// Watches the AR framework's plane detection: announces planes large enough for a wheel, shows or hides the
/// planes' objects, and raycasts screen points onto the detected planes.
/// </summary>
public sealed class ARPlanesManager : Component
{
    private readonly ARRaycastManager _arRaycastManager;
    private readonly ARPlaneManager _arPlaneManager;
    private readonly ARSession _arSession;
    private readonly List<ARRaycastHit> _hits = [];
    private readonly Vector2 _minPlaneSize = new(0.5f, 0.5f);
    private bool _showPlane = true;

    public ARPlanesManager(ARRaycastManager arRaycastManager, ARPlaneManager arPlaneManager, ARSession arSession)
    {
        _arRaycastManager = arRaycastManager ?? throw new ArgumentNullException(nameof(arRaycastManager));
        _arPlaneManager = arPlaneManager ?? throw new ArgumentNullException(nameof(arPlaneManager));
        _arSession = arSession ?? throw new ArgumentNullException(nameof(arSession));
    }

    /// <summary>Raised once for every tracked plane of at least 0.5 x 0.5 m when the detector updated planes.</summary>
    public event Action? OnPlaneFound;

    /// <summary>Shows or hides every tracked plane's object; planes found later take the same.</summary>
    public void SetAllPlanesActive(bool value)
    {
        _showPlane = value;
        foreach (var plane in _arPlaneManager.Trackables)
        {
            plane.GameObject.SetActive(value);
        }
    }

    /// <summary>The pose where the screen point's ray meets the nearest plane inside its outline; the identity on a miss.</summary>
    public bool TryGetPlanePositionFromScreenPos(Vector2 screenPosition, out Pose pose)
    {
        if (Raycast(screenPosition))
        {
            pose = _hits[0].Pose;
            return true;
        }

        pose = Pose.Identity;
        return false;
    }

    /// <summary>Moves the object to where the screen point's ray meets a plane; its rotation stays.</summary>
    public bool TryMoveObjectToPos(Vector2 screenPosition, PlacementObject? placementObject)
    {
        if (!Raycast(screenPosition) || placementObject is null)
        {
            return false;
        }

        placementObject.Transform.Position = _hits[0].Pose.Position;
        return true;
    }

    /// <summary>A copy of the template where the screen point's ray meets a plane, looking along the plane's up.</summary>
    public bool TrySpawnAtScreenPos(Vector2 screenPosition, Prefab template, out GameObject? copy)
    {
        ArgumentNullException.ThrowIfNull(template);
        copy = null;
        if (!Raycast(screenPosition))
        {
            return false;
        }

        var pose = _hits[0].Pose;
        copy = template.Instantiate(pose.Position, Rotations.LookRotation(pose.Up, Vector3.UnitY));
        return true;
    }

    public void StartFindingPlanes()
    {
        _arPlaneManager.Enabled = true;
        SetAllPlanesActive(true);
    }

    public void StopFindingPlanes()
    {
        _arPlaneManager.Enabled = false;
        SetAllPlanesActive(false);
    }

    protected override void Start() => _arPlaneManager.PlanesChanged += OnPlanesChanged;

    // The next visit to the AR scene starts without the planes of this one.
    protected override void OnDisable() => _arSession.Reset();

    private void OnPlanesChanged(ARPlanesChangedEventArgs args)
    {
        if (ARSession.State != ARSessionState.SessionTracking)
        {
            return;
        }

        foreach (var plane in args.Added)
        {
            plane.GameObject.SetActive(_showPlane);
        }

        if (args.Updated.Count == 0 || _arPlaneManager.Trackables.Count == 0)
        {
            return;
        }

        // Every tracked plane counts, not only the updated ones.
        foreach (var plane in _arPlaneManager.Trackables.ToList())
        {
            if (plane.Size.X >= _minPlaneSize.X && plane.Size.Y >= _minPlaneSize.Y)
            {
                OnPlaneFound?.Invoke();
            }
        }
    }

    private bool Raycast(Vector2 screenPosition) => _arRaycastManager.Raycast(screenPosition, _hits, TrackableType.PlaneWithinPolygon);
}
