using Avalonia.Controls;
using Avalonia.Controls.Presenters;
using Avalonia.Media;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// What the GPU blurs to draw a control: an effect, or a box shadow with a blur. Software GL compiles a shader for
/// each kind of drawing on the frame that first shows it, and a blur's takes half a second.
/// </summary>
public static class GpuBlur
{
    /// <summary>Those of <paramref name="controls"/> that blur, by name or else by kind and classes.</summary>
    public static string[] Blurring(IEnumerable<Control> controls) =>
        [.. controls.Where(Blurs).Select(c => c.Name ?? string.Join('.', [c.GetType().Name, .. c.Classes]))];

    private static bool Blurs(Control control)
    {
        if (control.Effect is not null)
        {
            return true;
        }

        var shadows = control switch
        {
            Border border => border.BoxShadow,
            ContentPresenter presenter => presenter.BoxShadow,
            _ => default(BoxShadows),
        };
        foreach (var shadow in shadows)
        {
            if (shadow.Blur > 0)
            {
                return true;
            }
        }

        return false;
    }
}
