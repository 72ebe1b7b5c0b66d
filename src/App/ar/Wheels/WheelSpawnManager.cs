using System.Globalization;
using System.Numerics;
using System.Text;
using AR.OpenCV;
using AR.PlaneDetection;
using Engine.Runtime;
using Enums;
using Views;

namespace AR;

/// <summary>
/// Turns detected planes and detected wheel circles into one placed 3D wheel: a scan analyses a camera frame
/// every 500 ms, raycasts every found wheel's centre onto the planes, steps the detector's threshold while
/// passes come back empty, and places a copy of the wheel template at the centre of the largest cluster of hits.
/// </summary>
public sealed class WheelSpawnManager : Component
{
    public const float OverlapRadius = 0.1f;
    public const double ScanStartDelaySeconds = 3;

    /// <summary>
    /// Upper bound on the passes of one scan: with 500 ms before each, 60 passes wait 30 s in all,
    /// plus the time the analyses take.
    /// </summary>
    private readonly int _numOfImagesToProcess = 60;
    private readonly int _processingTimeout = 500;
    /// <summary>
    /// Counts images with at least one hit on a plane, not wheels or poses, so a scan can end with
    /// more than seven poses.
    /// </summary>
    private readonly int _numOfImagesWithWheelsToProcessBeforeSpawning = 7;
    private readonly int _maxImagesWithoutWheels = 3;
    private readonly double _defaultThreshold = 125;
    private readonly double _thresholdStep = 7;

    private readonly CameraImageProcessor _cameraImageProcessor;
    private readonly ARPlanesManager _planesManager;
    private readonly Prefab _wheelTemplate;
    private readonly Prefab? _redSphere;
    private readonly Prefab? _greenSphere;
    private readonly bool _debug;
    private readonly List<WheelView> _spawnedWheels = [];
    private List<Pose> _wheelPositions = [];
    /// <summary>
    /// The threshold before the last step. Compared with the current one, it tells ModifyThreshold
    /// which way the search is moving.
    /// </summary>
    private double _prevThreshold;
    private CancellationTokenSource? _cancellationTokenSource;
    private CancellationToken _cancellationToken;
    private Task? _scanTask;
    /// <summary>
    /// Non-null while a start is waiting, so it both blocks a second start and lets OnDisable
    /// cancel the first.
    /// </summary>
    private CancellationTokenSource? _pendingStart;

    public WheelSpawnManager(CameraImageProcessor cameraImageProcessor, ARPlanesManager planesManager, Prefab wheelTemplate, Prefab? redSphere = null, Prefab? greenSphere = null, bool debug = false)
    {
        _cameraImageProcessor = cameraImageProcessor ?? throw new ArgumentNullException(nameof(cameraImageProcessor));
        _planesManager = planesManager ?? throw new ArgumentNullException(nameof(planesManager));
        _wheelTemplate = wheelTemplate ?? throw new ArgumentNullException(nameof(wheelTemplate));
        _redSphere = redSphere;
        _greenSphere = greenSphere;
        _debug = debug;
    }

    /// <summary>Raised once for every placed wheel.</summary>
    public event Action? OnWheelSpawned;

    public IReadOnlyList<WheelView> SpawnedWheels => _spawnedWheels;

    public int SpawnedWheelsCount => _spawnedWheels.Count;

    /// <summary>True from a scan's start to its end.</summary>
    public bool IsScanningForWheels { get; set; }

    /// <summary>False once a wheel is placed, until the user asks for another one.</summary>
    public bool CanScanForWheels { get; set; } = true;

    /// <summary>The current scan, or the last one.</summary>
    public Task? ScanTask => _scanTask;

    /// <summary>The hit poses of the current scan, in the order found.</summary>
    public IReadOnlyList<Pose> WheelPositions => _wheelPositions;

    /// <summary>
    /// Plane events during a scan or after a placed wheel are ignored here, and those that arrive
    /// during the delay are dropped by StartScanningAfter. The task can be discarded because a
    /// cancelled wait is handled inside it.
    /// </summary>
    public void OnARPlaneFound()
    {
        if (CanScanForWheels && !IsScanningForWheels)
        {
            _ = StartScanningAfter(ScanStartDelaySeconds);
        }
    }

    /// <summary>Waits, then starts a scan; one start waits at a time, and it ends with the scene.</summary>
    public async Task StartScanningAfter(double seconds)
    {
        if (_pendingStart is not null || Destroyed)
        {
            return;
        }

        var pending = _pendingStart = new CancellationTokenSource();
        try
        {
            await FrameWait.Next(TimeSpan.FromSeconds(seconds), pending.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            // Frees the slot after a cancelled wait as well as a finished one, and before the scan
            // starts, so that a later call can wait again.
            if (ReferenceEquals(_pendingStart, pending))
            {
                _pendingStart = null;
            }

            pending.Dispose();
        }

        ScanForWheels();
    }

    /// <summary>
    /// Resets what a scan builds on and starts the loop without awaiting it. _scanTask keeps the
    /// task, and a call made while it is incomplete changes nothing.
    /// </summary>
    public void ScanForWheels()
    {
        if (_scanTask is { IsCompleted: false })
        {
            Log.Info("Scan task is already running");
            return;
        }

        // A new list instead of a cleared one, so that a caller still holding the last scan's
        // WheelPositions keeps those hits.
        _wheelPositions = [];
        // The old source can go: the check above has shown that the loop using its token is over.
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
        _cancellationToken = _cancellationTokenSource.Token;
        _cameraImageProcessor.ResetTrackedWheels();
        WheelTrackingParameters.THRESH = _defaultThreshold;
        // Equal values make the first step of the scan go down.
        _prevThreshold = _defaultThreshold;
        IsScanningForWheels = true;
        _scanTask = ScanAndSpawnWheels(_cancellationToken);
        ViewsController.SetARTutorialState(WheelPositioningState.SCANNING_FOR_WHEEL);
        _planesManager.SetAllPlanesActive(true);
    }

    /// <summary>
    /// The scan loop. A failed analysis ends the scan as one without a wheel, so that the next plane event can
    /// start another; a scan cut short by the scene's end places nothing.
    /// </summary>
    public async Task ScanAndSpawnWheels(CancellationToken cancellationToken)
    {
        // The first await comes after the caller has marked the scan as running.
        await Task.Yield();
        Log.Info("scanning for wheels and spawning them");
        var sceneEnded = false;
        if (!await Failures.TryAsync("Wheel scan", async () => sceneEnded = !await FindWheels(cancellationToken)))
        {
            _wheelPositions.Clear();
        }

        if (sceneEnded)
        {
            return;
        }

        IsScanningForWheels = false;
        if (cancellationToken.IsCancellationRequested || Destroyed)
        {
            Log.Info("Wheel scan cancelled; nothing is placed");
            return;
        }

        PrecessFoundWheels();
        SpawnWheel();
    }

    /// <summary>
    /// Analyses camera images into <see cref="_wheelPositions"/> until enough showed a wheel on a plane or the scan's
    /// images are used up; false when the scene ended under it.
    /// </summary>
    private async Task<bool> FindWheels(CancellationToken cancellationToken)
    {
        var imagesWithWheelsLeft = _numOfImagesWithWheelsToProcessBeforeSpawning;
        var imagesWithoutWheels = 0;
        try
        {
            for (var i = 0; i < _numOfImagesToProcess && !cancellationToken.IsCancellationRequested; i++)
            {
                Log.Info("processing image " + i);
                await FrameWait.Next(TimeSpan.FromMilliseconds(_processingTimeout), cancellationToken);
                var wheels = await _cameraImageProcessor.ProcessCameraImage();
                if (Destroyed)
                {
                    return false;
                }

                Log.Info("found " + wheels.Count + " wheels");
                var hit = false;
                foreach (var wheel in wheels)
                {
                    var screenPoint = _cameraImageProcessor.ConvertWheelCoordinatesToScreenPosition(wheel.Circle);
                    if (_planesManager.TryGetPlanePositionFromScreenPos(screenPoint, out var pose))
                    {
                        // On a still picture the scan for another wheel finds the placed one again.
                        if (IsOnPlacedWheel(pose.Position))
                        {
                            Log.Info(string.Create(CultureInfo.InvariantCulture, $"hit {pose.Position} is on a placed wheel"));
                            continue;
                        }

                        if (_debug)
                        {
                            _redSphere?.Instantiate(pose.Position, Quaternion.Identity);
                        }

                        _wheelPositions.Add(pose);
                        hit = true;
                    }
                }

                if (hit)
                {
                    imagesWithWheelsLeft--;
                    if (imagesWithWheelsLeft == 0)
                    {
                        break;
                    }
                }
                else if (i >= 6)
                {
                    imagesWithoutWheels++;
                    if (imagesWithoutWheels > _maxImagesWithoutWheels)
                    {
                        imagesWithoutWheels = 0;
                        ModifyThreshold();
                    }
                }
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The scene ended during a wait.
        }

        return true;
    }

    /// <summary>
    /// Moves the threshold one step within its limits, sweeping down first and turning round at
    /// either end.
    /// </summary>
    public void ModifyThreshold()
    {
        ViewsController.SetARTutorialState(WheelPositioningState.TUNING_PARAMETERS);
        var threshold = WheelTrackingParameters.THRESH;
        // With both values at 125 the steps give 118, then 111, while MIN_THRESH lies lower. At
        // MIN_THRESH the second condition fails and the step turns upwards; the previous value is
        // then the smaller one, which keeps it rising. At MAX_THRESH one call is clamped back to
        // the same value, making both equal, and the call after it steps down.
        var stepped = _prevThreshold >= threshold && threshold > WheelTrackingParameters.MIN_THRESH
            ? threshold - _thresholdStep
            : threshold + _thresholdStep;
        _prevThreshold = threshold;
        var clamped = Math.Clamp(stepped, WheelTrackingParameters.MIN_THRESH, WheelTrackingParameters.MAX_THRESH);
        WheelTrackingParameters.THRESH = clamped;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"thresh before = {threshold}\nafter {stepped}\nclamped = {clamped}"));
    }

    /// <summary>
    /// Only writes the poses to the log; the list stays unchanged for SpawnWheel.
    /// </summary>
    public void PrecessFoundWheels()
    {
        Log.Info("processing tracked wheels");
        var poses = new StringBuilder();
        foreach (var pose in _wheelPositions)
        {
            poses.Append(CultureInfo.InvariantCulture, $"{pose}").Append('\n');
        }

        Log.Info(poses.ToString());
    }

    /// <summary>
    /// Places one wheel from the collected poses, or reports that none was found and leaves
    /// scanning allowed.
    /// </summary>
    public void SpawnWheel()
    {
        if (_wheelPositions.Count == 0)
        {
            Log.Info("Didn't hit any planes");
            ViewsController.SetARTutorialState(WheelPositioningState.NO_WHEEL_FOUND);
            return;
        }

        var position = GetSpawnPosition(_wheelPositions, out var rotation);
        if (_debug)
        {
            _greenSphere?.Instantiate(position, Quaternion.Identity);
        }

        var copy = _wheelTemplate.Instantiate(position, rotation);
        var view = copy.GetComponent<WheelView>() ?? throw new InvalidOperationException($"The wheel template {_wheelTemplate.Name} has no wheel view.");
        _spawnedWheels.Add(view);
        // Handlers run before CanScanForWheels is cleared below; the one added in Start switches
        // the planes off.
        OnWheelSpawned?.Invoke();
        ViewsController.SetARTutorialState(WheelPositioningState.WHEEL_FOUND);
        CanScanForWheels = false;
    }

    /// <summary>The mean of the largest cluster of hit positions (the earliest on a tie), facing out of the plane hit there.</summary>
    public static Vector3 GetSpawnPosition(IReadOnlyList<Pose> poses, out Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(poses);
        rotation = Quaternion.Identity;
        var remaining = poses.Select(p => p.Position).ToList();
        var clusters = new List<List<Vector3>>();
        while (remaining.Count > 0)
        {
            // The first remaining position is the seed and distances are measured from it alone,
            // so clusters do not chain. For x = 0, 0.08 and 0.16 at equal y, the seed 0 takes
            // 0.08, and 0.16 forms a cluster of its own; the first wins with two members and the
            // mean is x = 0.04.
            var cluster = GetAllOverlappingPositions(remaining[0], remaining, OverlapRadius);
            clusters.Add(cluster);
            foreach (var member in cluster)
            {
                // The seed is at distance 0 from itself, so with finite coordinates each round
                // removes at least one position and the loop ends.
                remaining.Remove(member);
            }
        }

        if (clusters.Count == 0)
        {
            return Vector3.Zero;
        }

        var chosen = 0;
        for (var i = 1; i < clusters.Count; i++)
        {
            if (clusters[i].Count > clusters[chosen].Count)
            {
                chosen = i;
            }
        }

        Log.Info("choosing spawn position from candidates with index " + chosen);
        var best = clusters[chosen];
        foreach (var pose in poses)
        {
            // best[0] is the cluster's seed, its earliest hit. The rotation comes from that one
            // pose and is not averaged; the limit on the squared distance means 0.00001 in length.
            if (Vector3.DistanceSquared(pose.Position, best[0]) < 1e-10f)
            {
                rotation = Rotations.LookRotation(pose.Up, Vector3.UnitY);
                break;
            }
        }

        var sum = Vector3.Zero;
        foreach (var position in best)
        {
            sum += position;
        }

        // The mean covers z too, although clustering ignored it. The count is at least one, as a
        // cluster holds its seed.
        var spawn = sum / best.Count;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"spawn pos {spawn}"));
        return spawn;
    }

    /// <summary>Whether a hit falls on a wheel already placed, by the clusters' measure.</summary>
    private bool IsOnPlacedWheel(Vector3 position) =>
        _spawnedWheels.Any(w => !w.Destroyed && GetAllOverlappingPositions(w.Transform.Position, [position], OverlapRadius).Count != 0);

    /// <summary>Every position nearer than <paramref name="overlapRadius"/> to <paramref name="center"/> in x and y (z is ignored), in order.</summary>
    public static List<Vector3> GetAllOverlappingPositions(Vector3 center, IReadOnlyList<Vector3> positions, float overlapRadius)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var overlapping = new List<Vector3>();
        foreach (var position in positions)
        {
            if (Vector2.Distance(new Vector2(position.X, position.Y), new Vector2(center.X, center.Y)) < overlapRadius)
            {
                overlapping.Add(position);
            }
        }

        return overlapping;
    }

    protected override void Start()
    {
        _planesManager.OnPlaneFound += OnARPlaneFound;
        // Hides the planes once a wheel stands; ScanForWheels shows them again.
        OnWheelSpawned += () => _planesManager.SetAllPlanesActive(false);
        WheelTrackingParameters.THRESH = _defaultThreshold;
        _prevThreshold = _defaultThreshold;
    }

    protected override void OnDisable()
    {
        // Ends a waiting start and a running scan through their tokens; both then return without
        // placing a wheel.
        _pendingStart?.Cancel();
        _cancellationTokenSource?.Cancel();
    }

    /// <summary>
    /// The planes manager's event holds a reference to this component, so the handler is taken off
    /// when the component goes.
    /// </summary>
    protected override void OnDestroy() => _planesManager.OnPlaneFound -= OnARPlaneFound;
}
