namespace Engine.AR;

/// <summary>The planes that one detection step added, updated and removed.</summary>
public sealed class ARPlanesChangedEventArgs(IReadOnlyList<ARPlane> added, IReadOnlyList<ARPlane> updated, IReadOnlyList<ARPlane> removed)
{
    public IReadOnlyList<ARPlane> Added { get; } = added;

    public IReadOnlyList<ARPlane> Updated { get; } = updated;

    public IReadOnlyList<ARPlane> Removed { get; } = removed;
}
