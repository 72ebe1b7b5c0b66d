using Avalonia.Controls;
using Engine.Graphics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Attaches a window to the engine: its content becomes the 3D view under the panel of UI documents, its
/// keys and pointers feed the input, its client size is the screen, and its rendered frames tick the frame
/// loop. The app and the tests (over a headless window) attach the same way; dispose to detach.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly List<IDisposable> _attachments = [];
    private readonly FrameDriver? _frames;
    private bool _disposed;

    private DesktopHost(TopLevel window, DesktopHostOptions options)
    {
        Window = window;
        DocumentHost = options.DocumentHost ?? new Panel { Name = "DocumentHost" };
        if (options.ShowsSceneView)
        {
            SceneView = new SceneView();
        }

        if (window is ContentControl content)
        {
            // The panel may be the window's content already; it moves into the layers.
            if (content.Content == DocumentHost)
            {
                content.Content = null;
            }

            (DocumentHost.Parent as Panel)?.Children.Remove(DocumentHost);
            var layers = new Panel { Name = "Layers" };
            if (SceneView is not null)
            {
                layers.Children.Add(SceneView);
            }

            layers.Children.Add(DocumentHost);
            content.Content = layers;
        }

        MainThread.LogUnhandledFailures();
        UIHost.SetRoot(DocumentHost);
        _attachments.Add(Input.Attach(window));
        _attachments.Add(WindowInput.Attach(window));
        _attachments.Add(Screen.Track(window));
        if (options.DrivesFrames)
        {
            _frames = new FrameDriver(window, options.FramePresented);
            _frames.Start();
        }
    }

    public TopLevel Window { get; }

    /// <summary>The panel that shows the UI documents.</summary>
    public Panel DocumentHost { get; }

    /// <summary>The 3D view, under the documents; none when the options leave it out.</summary>
    public SceneView? SceneView { get; }

    public static DesktopHost Attach(TopLevel window, DesktopHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        return new DesktopHost(window, options ?? new DesktopHostOptions());
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _frames?.Stop();
        foreach (var attachment in _attachments)
        {
            attachment.Dispose();
        }

        if (UIHost.Root == DocumentHost)
        {
            UIHost.SetRoot(null);
        }
    }
}
