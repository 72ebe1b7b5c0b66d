using Engine.Runtime;

namespace Engine.AR;

/// <summary>Where an AR raycast met a plane: the pose's up is the plane's normal.</summary>
public readonly record struct ARRaycastHit(Pose Pose, float Distance, TrackableType HitType, ARPlane Trackable)
{
    public ulong TrackableId => Trackable.TrackableId;
}
