using Engine.Graphics;
using Engine.Graphics.GL;
using Engine.Runtime;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// The 3D view's renderer drawing into an off-screen framebuffer as the frame loop's draw step, so that a
/// frame of the engine scope draws the scene; the screen is the framebuffer's size.
/// </summary>
public sealed class GlRig : IDisposable
{
    private readonly OffscreenContext _context;
    private readonly Action _draw;

    public GlRig(int width = 160, int height = 90)
    {
        _context = OffscreenContext.TryCreate(width, height, out var failure) ?? throw SkipException(failure);
        Renderer = new SceneRenderer();
        Renderer.Init(_context.Gl);
        Screen.SetSize(width, height);
        _draw = () => Renderer.Render(_context.Framebuffer, width, height);
        FrameLoop.AddDrawer(_draw);
    }

    public SceneRenderer Renderer { get; }

    public int Width => _context.Width;

    public int Height => _context.Height;

    /// <summary>The pixel at (x, y) from the bottom-left corner, as last drawn.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var pixels = _context.ReadPixels();
        var at = ((y * Width) + x) * 4;
        return (pixels[at], pixels[at + 1], pixels[at + 2]);
    }

    public byte[] Pixels() => _context.ReadPixels();

    /// <summary>Writes the last frame as a PNG (top row first) for a person to look at.</summary>
    public void SavePng(string path)
    {
        using var bitmap = WindowComposite.Opaque(Pixels(), Width, Height);
        WindowComposite.Save(bitmap, path);
    }

    public void Dispose()
    {
        FrameLoop.RemoveDrawer(_draw);
        Renderer.Deinit(_context.Gl);
        _context.Dispose();
    }

    private static Exception SkipException(string? failure) =>
        new InvalidOperationException($"No off-screen OpenGL here ({failure}); the 3D view can't be tested.");
}
