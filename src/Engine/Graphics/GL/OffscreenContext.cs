/*
 * Walks EGL from display to configuration to context, then wraps the result with a framebuffer
 * made of one colour and one depth-stencil renderbuffer. TryCreate is the way in: it makes the
 * context current on the calling thread before the private constructor issues its GL calls, so
 * drawing, ReadPixels and Dispose belong on that same thread. There is no window surface to draw
 * to, so callers render into Framebuffer and fetch the result with ReadPixels. A failed EGL step
 * gives null and a reason instead of an exception.
 */
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine.Graphics.GL;

/// <summary>
/// An OpenGL 3.3 core context without a window (Mesa's surfaceless EGL platform) with a colour and depth
/// framebuffer of a fixed size: the 3D view's renderer draws into it in tests and benchmarks.
/// </summary>
public sealed partial class OffscreenContext : IDisposable
{
    private const string Egl = "libEGL.so.1";
    private const int PlatformSurfacelessMesa = 0x31DD;
    /// <summary>
    /// Ends both attribute lists below; EGL reads name and value pairs until it meets this, so a
    /// list without it would be read past its end.
    /// </summary>
    private const int None = 0x3038;
    private const int RenderableType = 0x3040;
    private const int SurfaceType = 0x3033;
    private const int PbufferBit = 0x0001;
    private const int OpenGLBit = 0x0008;
    private const int OpenGLApi = 0x30A2;
    private const int ContextMajorVersion = 0x3098;
    private const int ContextMinorVersion = 0x30FB;
    private const int ContextProfileMask = 0x30FD;
    private const int CoreProfileBit = 0x1;

    private readonly nint _display;
    private readonly nint _context;
    private readonly uint _colour;
    private readonly uint _depth;

    /// <summary>
    /// Needs the context to be current already, because it creates GL objects at once. It leaves
    /// Framebuffer bound.
    /// </summary>
    private OffscreenContext(nint display, nint context, Silk.NET.OpenGL.GL gl, int width, int height)
    {
        _display = display;
        _context = context;
        Gl = gl;
        Width = width;
        Height = height;
        Framebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);
        _colour = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _colour);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Rgba8, (uint)width, (uint)height);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _colour);
        _depth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depth);
        // Depth and stencil share one packed buffer, which is why it goes to the combined
        // attachment point below.
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)width, (uint)height);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, _depth);
        // Drawing into an incomplete framebuffer only raises GL errors, so it is checked here. The
        // exception passes through TryCreate, which turns only a missing library into a null
        // result.
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException($"The off-screen framebuffer is incomplete ({status}).");
        }
    }

    public Silk.NET.OpenGL.GL Gl { get; }

    public uint Framebuffer { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A current context on this thread, or none (with the reason) when the system has no EGL or GL for it.</summary>
    public static OffscreenContext? TryCreate(int width, int height, out string? failure)
    {
        failure = null;
        try
        {
            var display = eglGetPlatformDisplay(PlatformSurfacelessMesa, 0, 0);
            if (display == 0 || !eglInitialize(display, out _, out _))
            {
                failure = "no surfaceless EGL display";
                return null;
            }

            // The default surface kind is a window, which a surfaceless display has none of.
            int[] configAttributes = [SurfaceType, PbufferBit, RenderableType, OpenGLBit, None];
            // The call can succeed with no match, hence the separate test of the count. The API
            // must be bound before the context is created, since EGL otherwise creates an OpenGL
            // ES context.
            if (!eglChooseConfig(display, configAttributes, out var config, 1, out var count) || count < 1 || !eglBindAPI(OpenGLApi))
            {
                failure = "no OpenGL configuration on the EGL display";
                return null;
            }

            int[] contextAttributes = [ContextMajorVersion, 3, ContextMinorVersion, 3, ContextProfileMask, CoreProfileBit, None];
            var context = eglCreateContext(display, config, 0, contextAttributes);
            // Both surfaces are 0, so the context is current without a default framebuffer.
            if (context == 0 || !eglMakeCurrent(display, 0, 0, context))
            {
                failure = "no OpenGL 3.3 core context";
                return null;
            }

            // GL entry points are looked up by name through EGL, so no window library is needed.
            var gl = Silk.NET.OpenGL.GL.GetApi(eglGetProcAddress);
            return new OffscreenContext(display, context, gl, width, height);
        }
        catch (DllNotFoundException e)
        {
            // The first EGL call loads the library, so a system without it ends up here and not at
            // a null display.
            failure = e.Message;
            return null;
        }
    }

    /// <summary>The framebuffer's pixels, RGBA, rows bottom first.</summary>
    public unsafe byte[] ReadPixels()
    {
        // Four bytes a pixel: pixel (1, 1) of a 4-wide image starts at (1 * 4 + 1) * 4 = byte 20,
        // counting rows from the bottom.
        var pixels = new byte[Width * Height * 4];
        // Bound again because a renderer may have left another framebuffer bound since.
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* target = pixels)
        {
            Gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.UnsignedByte, target);
        }

        return pixels;
    }

    /// <summary>Waits until the GPU has drawn everything asked of it (for timings).</summary>
    public void Finish() => Gl.Finish();

    public void Dispose()
    {
        // The GL objects go first, while the context is still current; only then is it released
        // from the thread and destroyed.
        Gl.DeleteRenderbuffer(_colour);
        Gl.DeleteRenderbuffer(_depth);
        Gl.DeleteFramebuffer(Framebuffer);
        eglMakeCurrent(_display, 0, 0, 0);
        eglDestroyContext(_display, _context);
        Gl.Dispose();
    }

    [LibraryImport(Egl)]
    private static partial nint eglGetPlatformDisplay(int platform, nint nativeDisplay, nint attributes);

    /// <summary>
    /// EGL's boolean is a 32-bit integer, which UnmanagedType.Bool matches.
    /// </summary>
    [LibraryImport(Egl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool eglInitialize(nint display, out int major, out int minor);

    [LibraryImport(Egl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool eglChooseConfig(nint display, int[] attributes, out nint config, int size, out int count);

    [LibraryImport(Egl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool eglBindAPI(int api);

    [LibraryImport(Egl)]
    private static partial nint eglCreateContext(nint display, nint config, nint share, int[] attributes);

    [LibraryImport(Egl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool eglMakeCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(Egl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool eglDestroyContext(nint display, nint context);

    [LibraryImport(Egl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint eglGetProcAddress(string name);
}
