using Avalonia;
using Avalonia.Headless;
using Avalonia.Platform;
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
            // Frames in Skia's own channel order: the drawn picture goes into each new frame by a plain copy,
            // where RGBA frames took a conversion of every pixel (the readers of frames take either order).
            .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false, FrameBufferFormat = PixelFormat.Bgra8888 });
    }
}
