using MainScene;

namespace Backend;

/// <summary>The shop server's host, from the configuration.</summary>
public static class ShopHost
{
    /// <summary>The host name, with its port when it has one, as configured.</summary>
    public static string Host => Config.Current.Shop.Host.Trim();
}
