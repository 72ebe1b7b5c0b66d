namespace ModelManagers;

/// <summary>Holds the loaded product pictures for the life of one main-scene load.</summary>
public sealed class ImagesManager
{
}
