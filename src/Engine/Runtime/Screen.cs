using Avalonia;

namespace Engine.Runtime;

/// <summary>The window's client area in pixels, and the part of it that content may safely use.</summary>
public static partial class Screen
{
    private static Rect? _safeArea;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>The safe area in pixels, origin at the bottom-left corner; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public static void ResetSafeArea() => _safeArea = null;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }
}
