using Avalonia;
using Avalonia.Controls;
using Avalonia.OpenGL;
using Avalonia.OpenGL.Controls;
using Engine.Graphics.GL;
using Engine.Runtime;

namespace Engine.Graphics;

/// <summary>
/// The 3D view: a GL control that draws the main camera's view with <see cref="SceneRenderer"/>, once a frame
/// at the frame loop's draw step. It shows only while a main camera exists, and it must stay in the visual
/// tree: leaving it loses the GL context and everything uploaded into it.
/// </summary>
public sealed class SceneView : OpenGlControlBase
{
    private readonly SceneRenderer _renderer = new();
    private readonly Action _draw;
    private Silk.NET.OpenGL.GL? _gl;
    private bool _rendering;
    private bool _holdingFrame;

    public SceneView()
    {
        _draw = RequestDraw;
        IsHitTestVisible = false;
        IsVisible = false;
    }

    /// <summary>Frames this view has drawn (tests check that it goes on drawing).</summary>
    public long DrawnFrames { get; private set; }

    public SceneRenderer Renderer => _renderer;

    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        FrameLoop.AddDrawer(_draw);
    }

    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        FrameLoop.RemoveDrawer(_draw);
        StopRendering();
        base.OnDetachedFromVisualTree(e);
    }

    protected override void OnOpenGlInit(GlInterface gl)
    {
        _gl = Silk.NET.OpenGL.GL.GetApi(gl.GetProcAddress);
        try
        {
            _renderer.Init(_gl);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"The 3D view can't draw: {e.Message}");
            _gl = null;
        }
    }

    protected override void OnOpenGlDeinit(GlInterface gl)
    {
        StopRendering();
        if (_gl is not null && _renderer.IsInitialized)
        {
            _renderer.Deinit(_gl);
        }

        _gl = null;
    }

    protected override void OnOpenGlLost() => StopRendering();

    protected override void OnOpenGlRender(GlInterface gl, int fb)
    {
        if (_gl is null || !_renderer.IsInitialized)
        {
            StopRendering();
            return;
        }

        var scaling = TopLevel.GetTopLevel(this)?.RenderScaling ?? 1;
        var width = Math.Max(1, (int)Math.Round(Bounds.Width * scaling));
        var height = Math.Max(1, (int)Math.Round(Bounds.Height * scaling));
        _renderer.Render((uint)fb, width, height);
        DrawnFrames++;
        _rendering = true;
        ReleaseFrame();
    }

    private void RequestDraw()
    {
        IsVisible = Camera.Main is not null;
        if (IsVisible)
        {
            // The frame's end waits for this draw only once the view is known to render: a view whose context
            // is still being made, or can't be, draws nothing and must not stop the frames.
            if (_rendering && !_holdingFrame)
            {
                _holdingFrame = true;
                FrameLoop.DrawsLater();
            }

            RequestNextFrameRendering();
        }
    }

    private void ReleaseFrame()
    {
        if (_holdingFrame)
        {
            _holdingFrame = false;
            FrameLoop.Drawn();
        }
    }

    /// <summary>The view draws no more until it has rendered again: a frame waiting for it goes on without it.</summary>
    private void StopRendering()
    {
        _rendering = false;
        ReleaseFrame();
    }
}
