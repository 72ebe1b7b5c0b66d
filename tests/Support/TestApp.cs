using Avalonia;
using Avalonia.Headless;
using Engine.Runtime;
using KorvaltAR.Tests.Support;

[assembly: AvaloniaTestApplication(typeof(TestApp))]
// The app keeps its state in static classes (navigator, profile, language), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace KorvaltAR.Tests.Support;

/// <summary>The headless app every UI test runs in: the real app's styles, no display.</summary>
public static class TestApp
{
    public static AppBuilder BuildAvaloniaApp()
    {
        Log.SetConsole(false);
        return AppBuilder.Configure<KorvaltAR.App>()
            .UseSkia()
            .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false });
    }
}
