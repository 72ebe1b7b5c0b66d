using System.Numerics;
using Engine.Graphics;
using Engine.Runtime;

namespace Engine.AR;

/// <summary>
/// The desktop plane detector. While the session tracks and the detector is enabled it reports one plane
/// facing the main camera at <see cref="PlaneDistance"/> metres, large enough to cover the camera's view (the
/// camera picture as drawn) there: added in one frame, updated in the next and then once every
/// <see cref="UpdateInterval"/>.
/// </summary>
public sealed class ARPlaneManager : Component
{
    // A hair larger than the camera's view, so that points on the picture's edge still fall inside the outline
    // while a point beside the picture, on the background around it, falls outside as it does off the screen.
    private const float Margin = 1.001f;
    private static ulong _nextTrackableId = 1;
    private readonly List<ARPlane> _planes = [];
    private DateTimeOffset _lastReport;
    private bool _firstUpdateDue;

    public ARPlaneManager()
    {
    }

    public ARPlaneManager(float planeDistance) => PlaneDistance = planeDistance;

    /// <summary>Metres in front of the camera at which the plane lies.</summary>
    public float PlaneDistance { get; set; } = 1.5f;

    /// <summary>What a plane's scene object is built from (its visual); a bare object when none.</summary>
    public Prefab? PlanePrefab { get; set; }

    public TimeSpan UpdateInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Raised on the main thread after each detection step that changed a plane.</summary>
    public event Action<ARPlanesChangedEventArgs>? PlanesChanged;

    /// <summary>The planes being tracked.</summary>
    public IReadOnlyList<ARPlane> Trackables => _planes;

    public ARPlane? GetPlane(ulong trackableId) => _planes.Find(p => p.TrackableId == trackableId);

    protected override void Awake() => ARSession.Resetting += DropPlanes;

    protected override void Update()
    {
        if (ARSession.State != ARSessionState.SessionTracking || Camera.Main is not { } camera)
        {
            return;
        }

        var (pose, size) = PlaneInFrontOf(camera);
        if (_planes.Count == 0)
        {
            var plane = MakePlane();
            plane.Set(pose, size);
            _planes.Add(plane);
            _firstUpdateDue = true;
            _lastReport = Clock.Now;
            Raise([plane], [], []);
        }
        else if (_firstUpdateDue || Clock.Now - _lastReport >= UpdateInterval)
        {
            _firstUpdateDue = false;
            _lastReport = Clock.Now;
            foreach (var plane in _planes)
            {
                plane.Set(pose, size);
            }

            Raise([], [.. _planes], []);
        }
    }

    protected override void OnDestroy()
    {
        ARSession.Resetting -= DropPlanes;
        foreach (var plane in _planes)
        {
            GameObject.Destroy(plane.GameObject);
        }

        _planes.Clear();
    }

    /// <summary>The plane's pose and size for <paramref name="camera"/>: its normal towards the camera, its Z along the camera's up.</summary>
    internal (Pose Pose, Vector2 Size) PlaneInFrontOf(Camera camera)
    {
        var forward = camera.Transform.Forward;
        var position = camera.Transform.Position + (forward * PlaneDistance);
        var rotation = Rotations.LookRotation(camera.Transform.Up, -forward);
        var height = 2 * PlaneDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * Margin;
        return (new Pose(position, rotation), new Vector2(height * camera.Aspect, height));
    }

    private ARPlane MakePlane()
    {
        var id = _nextTrackableId++;
        var gameObject = PlanePrefab?.Instantiate() ?? new GameObject($"ARPlane {id}");
        return gameObject.AddComponent(new ARPlane(id));
    }

    private void DropPlanes()
    {
        if (_planes.Count == 0)
        {
            return;
        }

        var removed = _planes.ToList();
        _planes.Clear();
        Raise([], [], removed);
        foreach (var plane in removed)
        {
            GameObject.Destroy(plane.GameObject);
        }
    }

    private void Raise(IReadOnlyList<ARPlane> added, IReadOnlyList<ARPlane> updated, IReadOnlyList<ARPlane> removed)
    {
        var handlers = PlanesChanged;
        if (handlers is null)
        {
            return;
        }

        var args = new ARPlanesChangedEventArgs(added, updated, removed);
        foreach (var handler in handlers.GetInvocationList().Cast<Action<ARPlanesChangedEventArgs>>())
        {
            FrameLoop.Guard(() => handler(args));
        }
    }
}
