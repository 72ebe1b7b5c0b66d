namespace StorageManagement;

/// <summary>The device cache folders.</summary>
public static class Cache
{
    public static void Initialize()
    {
    }
}
