using Engine.Runtime;

namespace AR;

/// <summary>Marks an object the user can drag along the planes, on the object that physics rays hit; it holds its selection.</summary>
public sealed class PlacementObject : Component
{
    public bool IsSelected { get; set; }

    public bool IsLocked { get; set; }

    public bool Selected
    {
        get => IsSelected;
        set => IsSelected = value;
    }

    public bool Locked
    {
        get => IsLocked;
        set => IsLocked = value;
    }
}
