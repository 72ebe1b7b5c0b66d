using Avalonia;
using Avalonia.Controls;

namespace Engine.Graphics;

/// <summary>The screen the app draws on: the window's client area in device pixels.</summary>
public static partial class Screen
{
    private static TopLevel? _window;
    private static Rect? _safeArea;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>A desktop window is always held landscape left.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>The part of the screen content may safely use, in pixels with the origin at the bottom-left corner; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public static void ResetSafeArea() => _safeArea = null;

    /// <summary>Follows the client size of <paramref name="window"/> from now on; dispose to stop.</summary>
    public static IDisposable Track(TopLevel window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (_window is not null)
        {
            _window.PropertyChanged -= OnWindowPropertyChanged;
        }

        _window = window;
        window.PropertyChanged += OnWindowPropertyChanged;
        Refresh();
        return new Untrack(window);
    }

    private sealed class Untrack(TopLevel window) : IDisposable
    {
        public void Dispose()
        {
            if (_window == window)
            {
                window.PropertyChanged -= OnWindowPropertyChanged;
                _window = null;
            }
        }
    }

    /// <summary>Sets the size by hand (headless runs, where there is no window to follow).</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
    }

    private static void OnWindowPropertyChanged(object? sender, AvaloniaPropertyChangedEventArgs e)
    {
        if (e.Property == TopLevel.ClientSizeProperty)
        {
            Refresh();
        }
    }

    private static void Refresh()
    {
        if (_window is null)
        {
            return;
        }

        var scaling = _window.RenderScaling;
        SetSize((int)Math.Round(_window.ClientSize.Width * scaling), (int)Math.Round(_window.ClientSize.Height * scaling));
    }
}
