namespace Engine.AR;

/// <summary>What an AR raycast may hit.</summary>
[Flags]
public enum TrackableType
{
    None = 0,

    /// <summary>A plane, inside its detected outline.</summary>
    PlaneWithinPolygon = 1,

    /// <summary>A plane, inside the rectangle around its outline.</summary>
    PlaneWithinBounds = 2,

    /// <summary>A plane's infinite extension.</summary>
    PlaneWithinInfinity = 4,

    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity,

    AllTypes = Planes,
}
