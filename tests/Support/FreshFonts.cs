using System.Reflection;
using Avalonia;
using Avalonia.Media;
using Avalonia.Platform;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// A font manager that has loaded no face yet, as at a new start of the app, for what a test draws until disposed;
/// the headless session keeps one for all its tests, which have loaded the faces long before. Avalonia's reference
/// assemblies leave out the service locator that holds it, so it is reached by reflection.
/// </summary>
public sealed class FreshFonts : IDisposable
{
    private static readonly object Locator = typeof(AvaloniaLocator).GetProperty("CurrentMutable")!.GetValue(null)!;

    private readonly FontManager _session = FontManager.Current;
    private readonly FontManager _fresh;

    public FreshFonts()
    {
        var platform = (IFontManagerImpl)typeof(AvaloniaLocator).GetMethod("GetService", [typeof(Type)])!.Invoke(Locator, [typeof(IFontManagerImpl)])!;
        _fresh = new FontManager(platform);
        Use(_fresh);
    }

    public void Dispose()
    {
        Use(_session);
        ((IDisposable)_fresh).Dispose();
    }

    private static void Use(FontManager fonts) =>
        typeof(AvaloniaLocator).GetMethod("BindToSelf", BindingFlags.Public | BindingFlags.Instance)!.MakeGenericMethod(typeof(FontManager)).Invoke(Locator, [fonts]);
}
