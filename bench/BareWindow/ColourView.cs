using Avalonia.OpenGL;
using Avalonia.OpenGL.Controls;

namespace KorvaltAR.BareWindow;

/// <summary>A GL control that fills its frame with one colour.</summary>
public sealed class ColourView : OpenGlControlBase
{
    private const int ColorBufferBit = 0x4000;

    protected override void OnOpenGlRender(GlInterface gl, int fb)
    {
        gl.ClearColor(0.05f, 0.35f, 0.65f, 1);
        gl.Clear(ColorBufferBit);
    }
}
