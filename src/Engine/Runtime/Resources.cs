namespace Engine.Runtime;

/// <summary>The engine's assets.</summary>
public static class Resources
{
    /// <summary>
    /// Releases every asset nothing refers to any more (pictures dropped by their holders among them).
    /// A full collection: costly, so callers run it seldom.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        GC.Collect();
    }
}
